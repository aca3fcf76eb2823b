using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Player;
using Exclusion.Navigation;
using Exclusion.Packages.Dialogue;
using Exclusion.Packages.Ui;
using Exclusion.Physics;
using Exclusion.Rendering;

namespace Exclusion.Hosting;

/// <summary>
/// The subsystems every run of the game installs, in install order (which is also their order
/// inside a shared frame stage: the UI takes a pointer press before the world's colliders see it).
/// A new subsystem adds one line here; the runtime and the hosts stay as they are.
/// </summary>
public static class StandardModules
{
    public static List<IRuntimeModule> Create() =>
    [
        new RuntimeModule("Ui", rt =>
        {
            UiSystem.Install(rt.Loop);
            rt.AddPressHandler(new UiPressHandler());
            if (rt.SceneManager is { } scenes)
            {
                TextAssets.Register(scenes.Assets);
                ItemAssets.Register(scenes.Assets);
                DialogueDatabase.Register(scenes.Assets);
                UiLanguage.For(rt.World).LoadDictionary(scenes.Assets);
            }
            Exclusion.Game.Settings.StoredPromptLanguage.Install(rt.World);
        }),
        new RuntimeModule("Physics", rt =>
        {
            PhysicsWorld.Install(rt.World, rt.Loop);
            rt.AddPressHandler(new TapPressHandler());
        }),
        new RuntimeModule("Navigation", rt => NavigationSystem.Install(rt.World, rt.Loop)),
        new RuntimeModule("Animation", rt =>
        {
            AnimationModule.Install(rt.World, rt.Loop);
            if (rt.SceneManager is { } scenes) AnimationContent.Register(scenes.Assets);
        }),
        new RuntimeModule("Figures", rt =>
        {
            if (rt.SceneManager is { } scenes) Exclusion.Rendering.Figures.FigureAssets.Register(scenes.Assets);
        }),
        new RuntimeModule("Particles", rt => ParticleSystem.Install(rt.World, rt.Loop)),
        new RuntimeModule("Balance", CombatBalance.Install),
        new RuntimeModule("Audio", rt =>
        {
            AudioModule.Install(rt.World, rt.Loop);
            if (rt.SceneManager is { } scenes) rt.World.SetService<IUiSoundPlayer>(new UiClickSounds(rt.World, scenes.Assets));
        }),
        new RuntimeModule("Score", rt => SceneScore.Install(rt)),
    ];

    /// <summary>Presses UI elements (buttons, sliders, drop-down lists) as a tap on them would.</summary>
    private sealed class UiPressHandler : IPressHandler
    {
        public bool TryPress(SceneObject target)
        {
            foreach (var c in target.Components)
                if (c is IPressable p && p.TryPress()) return true;
            return false;
        }
    }
}
