/*
 * Supplies the script's general steps. AddTo registers each word with a factory that checks the
 * arguments as the line is parsed, so a malformed line throws a StepSyntaxException before the
 * step exists. Run then does the work through the PlaythroughContext, returning false to be asked
 * again next frame; here only the two waiting steps do that. Steps that act on the game report
 * failures and otherwise finish silently, while until-scene and the expect steps also call Pass.
 * The call and invoke steps share ScriptCalls, which turns exceptions into results.
 */
using System.Globalization;
using System.Reflection;
using Exclusion.Engine;

namespace Exclusion.Hosting;

/// <summary>The steps every script may use: waiting, acting on the game, and checking what it shows.</summary>
internal static class StandardSteps
{
    /// <summary>
    /// Each word may be registered once per table, as Add throws on a duplicate. The factories call
    /// ExpectCount first, so a surplus or missing argument is reported with the usage text.
    /// </summary>
    public static void AddTo(PlaythroughSteps t)
    {
        t.Add("wait", "wait S", a => { a.ExpectCount(1, 1); return new WaitStep(a.Seconds(0)); });
        t.Add("until-scene", "until-scene NAME within S", a =>
        {
            a.ExpectCount(3, 3);
            // For "until-scene Menu within 5", a[0] is "Menu", a[1] must be exactly "within" and
            // a[2] reads as 5 seconds.
            a.Keyword(1, "within");
            return new UntilSceneStep(a[0], a.Seconds(2));
        });
        t.Add("press", "press NAME", a => { a.ExpectCount(1, 1); return new PressStep(a[0]); });
        t.Add("call", "call PATH Operation [ARG]", a => { a.ExpectCount(2, 3); return new CallStep(a[0], a[1], a.Optional(2)); });
        t.Add("message", "message PATH Name [ARG]", a => { a.ExpectCount(2, 3); return new MessageStep(a[0], a[1], a.Optional(2)); });
        t.Add("invoke", "invoke Type.Operation", a =>
        {
            a.ExpectCount(1, 1);
            // Splitting at the last dot lets the type name contain dots: "A.B.Save" gives "A.B"
            // and "Save". No dot (-1), a leading dot (0) and a trailing dot are refused, so
            // neither part can be empty.
            var dot = a[0].LastIndexOf('.');
            if (dot <= 0 || dot == a[0].Length - 1) throw a.Wrong($"'{a[0]}' is not Type.Operation");
            return new InvokeStep(a[0][..dot], a[0][(dot + 1)..]);
        });
        t.Add("key", "key K", a => { a.ExpectCount(1, 1); return new KeyStep(ParseKey(a, 0)); });
        t.Add("prefs", "prefs KEY VALUE", a => { a.ExpectCount(2, 2); return new SetPrefStep(a[0], a[1]); });
        // Create looks up the first two tokens together and passes on only what follows, so in
        // "expect scene Menu" a[0] is "Menu". The "expect " prefix also puts the word in the list
        // of known checks shown for an unknown one.
        t.Add("expect scene", "expect scene NAME", a => { a.ExpectCount(1, 1); return new ExpectSceneStep(a[0]); });
        t.Add("expect pref", "expect pref KEY VALUE", a => { a.ExpectCount(2, 2); return new ExpectPrefStep(a[0], a[1]); });
        t.Add("expect has-pref", "expect has-pref KEY", a => { a.ExpectCount(1, 1); return new ExpectHasPrefStep(a[0]); });
        t.Add("expect down", "expect down PATH", a => { a.ExpectCount(1, 1); return new ExpectDownStep(a[0]); });
        t.Add("expect no-pref", "expect no-pref KEY", a => { a.ExpectCount(1, 1); return new ExpectNoPrefStep(a[0]); });
        t.Add("expect active", "expect active PATH true|false", a => { a.ExpectCount(2, 2); return new ExpectActiveStep(a[0], a.Bool(1)); });
    }

    /// <summary>
    /// Reads a key name in any letter case. Enum.TryParse also accepts plain numbers, so text that
    /// parses as an integer is refused, as is None.
    /// </summary>
    internal static Key ParseKey(StepArgs a, int index)
    {
        if (!Enum.TryParse<Key>(a[index], ignoreCase: true, out var k) || k == Key.None || int.TryParse(a[index], out _))
            throw a.Wrong($"unknown key '{a[index]}' (keys are named like W, Space, Escape, F12, Mouse0)");
        return k;
    }

    /// <summary>
    /// Slack in seconds for times summed from frames: a "wait 1" whose frames add up to 0.9999999
    /// ends on that frame instead of one later.
    /// </summary>
    internal const double Epsilon = 1e-6;

    private sealed class WaitStep(double seconds) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx) => ctx.StepElapsed >= seconds - Epsilon;
    }

    private sealed class UntilSceneStep(string scene, double within) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            // Success is tested before the deadline, so "within 0" still gets one look. A scene
            // that loaded during the step counts even if another has already replaced it.
            if (ctx.World.Scenes.ActiveSceneName == scene || LoadedSinceStart(ctx)) { ctx.Pass(); return true; }
            if (ctx.StepElapsed < within - Epsilon) return false;
            ctx.Fail($"still in '{ctx.World.Scenes.ActiveSceneName}' after {within.ToString(CultureInfo.InvariantCulture)} s");
            return true;
        }

        private bool LoadedSinceStart(PlaythroughContext ctx)
        {
            var loads = ctx.SceneLoads;
            // Walks back from the newest load and stops at the first one older than the step,
            // which relies on SceneLoads being in time order. The slack keeps a load stamped at
            // the very start of the step.
            for (int i = loads.Count - 1; i >= 0 && loads[i].At >= ctx.StepStartedAt - Epsilon; i--)
                if (loads[i].Scene == scene) return true;
            return false;
        }
    }

    private sealed class PressStep(string target) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            var obj = ctx.Find(target, out var why);
            if (obj == null) { ctx.Fail(why!); return true; }
            foreach (var handler in ctx.Runtime.PressHandlers)
            {
                // Handlers are asked in order and the first to return true ends the step. One that
                // throws fails the step at once, and later handlers are not tried.
                try { if (handler.TryPress(obj)) return true; }
                catch (Exception e) { ctx.Fail($"pressing '{obj.Path}' threw {Describe(e)}"); return true; }
            }
            ctx.Fail($"'{obj.Path}' cannot be pressed: it has no enabled button or tap target");
            return true;
        }
    }

    /// <summary>Runs the operation on the first component of the object that has it, as a button wired to it would.</summary>
    private sealed class CallStep(string target, string operation, string? arg) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            var obj = ctx.Find(target, out var why);
            if (obj == null) { ctx.Fail(why!); return true; }
            var components = obj.Components.ToArray(); // the operation may add or remove components
            foreach (var c in components)
            {
                if (c.IsDestroyed) continue;
                var result = ScriptCalls.TryCall(c, operation, arg, out var error);
                // Only NotFound moves on to the next component. Called and Threw both end the
                // step, so the operation runs on at most one component.
                if (result == CallResult.NotFound) continue;
                if (result == CallResult.Threw) ctx.Fail($"{c.GetType().Name}.{operation} threw {error}");
                return true;
            }
            ctx.Fail(arg == null
                ? $"nothing on '{obj.Path}' has a public {operation}()"
                : $"nothing on '{obj.Path}' has a public {operation} taking '{arg}'");
            return true;
        }
    }

    /// <summary>Sends a named message as the game's own components do; a message nobody receives fails the step.</summary>
    private sealed class MessageStep(string target, string name, string? arg) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            var obj = ctx.Find(target, out var why);
            if (obj == null) { ctx.Fail(why!); return true; }
            // Both sends are told not to insist on a receiver, because the step reports that
            // itself from the returned flag. The argument goes as the value it reads as, "12" as
            // an integer, with no second try as text.
            var received = arg == null
                ? obj.SendMessage(name, MessageOptions.DontRequireReceiver)
                : obj.SendMessageBoxed(name, ScriptTargets.ParseValue(arg), requireReceiver: false);
            if (!received) ctx.Fail($"nothing on '{obj.Path}' receives '{name}'");
            return true;
        }
    }

    private sealed class InvokeStep(string typeName, string operation) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            var c = ScriptTargets.FindComponent(ctx.World, typeName, out var why);
            if (c == null) { ctx.Fail(why!); return true; }
            // The null argument restricts the lookup to operations without a parameter. Called has
            // no case because success needs no report.
            switch (ScriptCalls.TryCall(c, operation, null, out var error))
            {
                case CallResult.NotFound: ctx.Fail($"{typeName} has no public {operation}()"); break;
                case CallResult.Threw: ctx.Fail($"{typeName}.{operation} threw {error}"); break;
            }
            return true;
        }
    }

    private sealed class KeyStep(Key key) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx) { ctx.World.Input.Tap(key); return true; }
    }

    /// <summary>
    /// The marker interface allows this step to run ahead of the first scene, so Run uses nothing
    /// but the prefs store.
    /// </summary>
    private sealed class SetPrefStep(string key, string value) : IBeforeFirstSceneStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            // Whole numbers within int range are stored as integers, anything else as text: "5"
            // becomes the integer 5, while "2.5", "true" and "3000000000" stay strings.
            if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) ctx.World.Prefs.SetInt(key, i);
            else ctx.World.Prefs.SetString(key, value);
            return true;
        }
    }

    private sealed class ExpectSceneStep(string scene) : IPlaythroughStep
    {
        /// <summary>
        /// Looks once and gives its verdict at once; a script that must wait for a load uses
        /// until-scene first.
        /// </summary>
        public bool Run(PlaythroughContext ctx)
        {
            var active = ctx.World.Scenes.ActiveSceneName;
            if (active == scene) ctx.Pass(); else ctx.Fail($"the scene is '{active}'");
            return true;
        }
    }

    private sealed class ExpectPrefStep(string key, string expected) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            var actual = PrefText(ctx.World.Prefs, key);
            // Compares as text, so an integer pref matches its plain invariant form: a stored 5
            // equals "5".
            if (actual == expected) ctx.Pass();
            else ctx.Fail(actual == null ? $"'{key}' is not set" : $"'{key}' is '{actual}'");
            return true;
        }
    }

    /// <summary>
    /// A pref as text, or null when absent. The store does not say whether a key holds an integer or
    /// a string, but a stored value never depends on the fallback, so two reads with different fallbacks tell.
    /// </summary>
    internal static string? PrefText(IPrefs prefs, string key)
    {
        if (!prefs.HasKey(key)) return null;
        // A stored 7 reads as 7 both times and is returned as "7". For a string the two reads give
        // back their different fallbacks, so the text is fetched instead.
        if (prefs.GetInt(key, int.MinValue) == prefs.GetInt(key, int.MaxValue))
            return prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
        return prefs.GetString(key);
    }

    private sealed class ExpectHasPrefStep(string key) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            if (ctx.World.Prefs.HasKey(key)) ctx.Pass(); else ctx.Fail($"'{key}' is not set");
            return true;
        }
    }

    /// <summary>A creature killed or driven off (fled, stunned), or anything destroyed: no object of that name is left, or what is left is down.</summary>
    private sealed class ExpectDownStep(string target) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            // Inactive objects are included, so one that is merely switched off is still judged by
            // IsDown.
            var obj = ScriptTargets.Find(ctx.World, target, includeInactive: true, out _);
            // The failure branch dereferences obj, so IsDown must answer true for null.
            if (HandSteps.IsDown(obj)) ctx.Pass();
            else ctx.Fail($"'{obj!.Path}' is still up{(obj.GetComponent<Exclusion.Game.Ai.CreatureHealth>() is { } h ? $" with {h.currentHealth.ToString("0.#", CultureInfo.InvariantCulture)} health" : "")}");
            return true;
        }
    }

    /// <summary>An absent key: what every reader sees as 0 or empty, so a flag that must not have been set yet.</summary>
    private sealed class ExpectNoPrefStep(string key) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            if (!ctx.World.Prefs.HasKey(key)) ctx.Pass();
            else ctx.Fail($"'{key}' is set to '{PrefText(ctx.World.Prefs, key)}'");
            return true;
        }
    }

    /// <summary>
    /// A named object must exist (active or not) so a misspelt name fails; "@Type" and "#Tag" ask
    /// whether an active one exists.
    /// </summary>
    private sealed class ExpectActiveStep(string target, bool expected) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            // The pattern groups as "'@' or '#'", and the length test comes first, so an empty
            // target or a lone "@" counts as a plain name, as in ScriptTargets.Find.
            bool byKind = target.Length > 1 && target[0] is '@' or '#';
            var obj = ScriptTargets.Find(ctx.World, target, includeInactive: !byKind, out var why);
            if (obj == null && !byKind) { ctx.Fail(why!); return true; }
            if (obj == null && target[0] == '@' && !ScriptTargets.IsComponentClass(target[1..])) { ctx.Fail(why!); return true; }
            var active = obj is { ActiveInHierarchy: true };
            if (active == expected) ctx.Pass();
            else ctx.Fail(byKind ? (active ? $"'{obj!.Path}' is active" : why!) : $"'{obj!.Path}' is {(active ? "active" : "inactive")}");
            return true;
        }
    }

    internal static string Describe(Exception e)
    {
        // Reflection wraps what the called method threw; one layer is removed so the report names
        // the real exception.
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return $"{e.GetType().Name}: {e.Message}";
    }
}

internal enum CallResult { Called, NotFound, Threw }

/// <summary>Calls a component's public operation by name with an optional script argument.</summary>
internal static class ScriptCalls
{
    /// <summary>
    /// Never throws: exceptions from the lookup or the operation come back as Threw, with error set
    /// only then.
    /// </summary>
    public static CallResult TryCall(Component c, string operation, string? argText, out string? error)
    {
        error = null;
        try
        {
            var type = c.GetType();
            if (argText == null)
            {
                var op = Operations.Resolve(type, operation);
                if (op == null) return CallResult.NotFound;
                op(c);
                return CallResult.Called;
            }
            var value = ScriptTargets.ParseValue(argText);
            var withArg = Operations.ResolveWithArg(type, operation, value.GetType());
            // The value and the lookup type must change together, since the delegate is resolved
            // for the type it will receive. "12" is tried as an integer first, then as the string
            // "12"; text such as "abc" was already looked up as a string and is not retried.
            if (withArg == null && value is not string)
            {
                // "12" may be meant as text for an operation that takes a string.
                value = argText;
                withArg = Operations.ResolveWithArg(type, operation, typeof(string));
            }
            if (withArg == null) return CallResult.NotFound;
            withArg(c, value);
            return CallResult.Called;
        }
        catch (Exception e)
        {
            error = StandardSteps.Describe(e);
            return CallResult.Threw;
        }
    }
}
