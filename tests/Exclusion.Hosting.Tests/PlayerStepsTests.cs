/*
 * Drives the shipped player prefab with play scripts in a small test yard and judges each run by
 * its exit code and printed report. The constructor builds a temporary content folder from the
 * repository's assets plus a Yard scene, Play writes a script there and runs the game command
 * headless on it, and Dispose deletes the folder. xUnit makes a new instance for each test, so no
 * folder is shared. The components below leave marks in the prefs, which scripts read back with
 * "expect pref".
 */
using Exclusion.Engine;

namespace Exclusion.Hosting.Tests;

/// <summary>A switch the player can use: it leaves a mark in the prefs.</summary>
public sealed class YardSwitch : Component
{
    /// <summary>
    /// Called by name through the UseTarget in the Yard scene, so renaming it means changing
    /// "Operation: Flip" too. A missing pref reads as 0, so the first use gives 1; counting would
    /// expose a use that fires twice.
    /// </summary>
    public void Flip() => Prefs.SetInt("switched", Prefs.GetInt("switched") + 1);
}

/// <summary>A line across the yard: it marks the prefs when the player crosses it.</summary>
public sealed class YardLine : Component, Exclusion.Physics.ITriggerEnter
{
    /// <summary>
    /// Whatever collider enters sets the mark. It is a flag rather than a count, so crossing twice
    /// still leaves 1.
    /// </summary>
    public void OnTriggerEnter(Exclusion.Physics.Collider other) => Prefs.SetInt("crossed", 1);
}

/// <summary>A post to shoot at: it counts the bullets that reach it.</summary>
public sealed class TargetPost : Component, Exclusion.Packages.FirstPerson.IWeaponTarget
{
    /// <summary>Falls (switches off) at this many hits; 0 stands for ever.</summary>
    public int FallsAfter;
    /// <summary>
    /// Counts this post alone, while the "hits" pref adds up the hits on all posts.
    /// </summary>
    private int _hits;

    public void OnWeaponHit(in Exclusion.Packages.FirstPerson.WeaponHit hit)
    {
        Prefs.SetInt("hits", Prefs.GetInt("hits") + 1);
        // The count goes up before the comparison. With FallsAfter 2 the first hit gives 1 and the
        // second gives 2, so the post falls; with 0 the count starts at 1 and never matches.
        if (++_hits == FallsAfter) SceneObject.SetActive(false);
    }
}

public class PlayerStepsTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("exclusion-yard").FullName;

    public PlayerStepsTests()
    {
        // The shipped player prefab and what it refers to, plus a small yard to walk in.
        var shipped = RepoContent();
        // A folder missing from the shipped content is skipped by CopyDir, not reported.
        foreach (var folder in new[] { "prefabs", "clips", "sounds", "text", "figures" })
            CopyDir(Path.Combine(shipped, folder), Path.Combine(_content, folder));
        foreach (var file in Directory.GetFiles(shipped, "*.yaml")) File.Copy(file, Path.Combine(_content, Path.GetFileName(file)));
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        // The ground's top is at y = -0.5 + 0.5 = 0, where the player stands. Line is a trigger
        // from z = 3 to 4 on the way to Gate at 8, and Switch lies 1.2 beyond Gate, within reach
        // from there. Wall at z = -4 blocks the view to Hidden at -8. The PM starts with 3 + 2 = 5
        // rounds, a number the firing test depends on. Component types and fields are found by
        // name, so they must match the classes above.
        File.WriteAllText(Path.Combine(_content, "scenes", "Yard.yaml"), """
            objects:
              - name: Ground
                position: [0, -0.5, 0]
                components:
                  - { type: BoxCollider, size: [40, 1, 40] }
              - name: Player
                prefab: Player
                position: [0, 0, 0]
                overrides:
                  PlayerInventory:
                    Weapons:
                      - { Weapon: PM, Owned: true, Loaded: 3, Reserve: 2 }
              - name: Line
                position: [0, 1, 3.5]
                components:
                  - { type: BoxCollider, size: [6, 2, 1], isTrigger: true }
                  - { type: YardLine }
              - name: Post
                position: [6, 3, 0]
                components:
                  - { type: BoxCollider, size: [0.6, 0.6, 0.6] }
                  - { type: TargetPost }
              - name: Skittle
                position: [-6, 1, 0]
                components:
                  - { type: BoxCollider, size: [0.6, 0.6, 0.6] }
                  - { type: TargetPost, FallsAfter: 2 }
              - name: Wall
                position: [0, 1, -4]
                components:
                  - { type: BoxCollider, size: [6, 3, 0.5] }
              - name: Hidden
                position: [0, 1.5, -8]
                components:
                  - { type: BoxCollider, size: [0.6, 0.6, 0.6] }
                  - { type: TargetPost }
              - name: Gate
                position: [0, 0, 8]
              - name: Switch
                position: [0, 1.2, 9.2]
                components:
                  - { type: BoxCollider, size: [0.4, 0.4, 0.2] }
                  - { type: YardSwitch }
                  - { type: UseTarget, Operation: Flip }
            """);
    }

    public void Dispose() => Directory.Delete(_content, true);

    private (int Code, string Out) Play(string script)
    {
        var file = Path.Combine(_content, "yard.play");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        // One writer serves as both output and errors, so script errors and the play report can be
        // checked in the same string.
        var code = GameCommand.Run(new[] { "--headless", "--content", _content, "--scene", "Yard", "--play", file }, output, output, windowed: null);
        return (code, output.ToString());
    }

    [Fact]
    public void The_player_walks_uses_and_is_hurt_through_script_steps()
    {
        // Damage of 4 leaves a health of 6, between the two limits and equal to the lowest health
        // reported at the end. The teleport puts the player back near the origin, about 9 units
        // from the switch, so the second use has to fail.
        var (code, output) = Play("""
            walk-to Gate within 10
            use Switch
            expect pref switched 1
            message #Player Damage 4
            expect health below 7
            expect health above 5
            teleport Ground
            use Switch
            """);
        Assert.True(code == 1 && output.Contains("4 passed, 1 failed"), output); // the last use is out of reach: one failure, named
        Assert.Contains("4 passed, 1 failed", output);
        // The slice starts at the first FAIL, so the step must be named in the failure itself and
        // not merely somewhere earlier in the output.
        Assert.Contains("use Switch", output[output.IndexOf("FAIL", StringComparison.Ordinal)..]);
        Assert.Contains("lowest health: Yard 6", output); // the run tells how close the scene came to killing him
    }

    [Fact]
    public void The_player_aims_fires_through_the_desktops_fire_button_and_reloads_as_he_clicks_on()
    {
        // Three rounds loaded and two in reserve: the second step's first pull clicks dry and starts
        // a reload the step waits out. Recoil lifts the view, so the player aims again. On the normal
        // difficulty the balance table leaves the rounds as the scene gives them.
        var (code, output) = Play("""
            prefs levelhard 1
            key Alpha1
            wait 0.5
            aim Post
            fire 3
            aim Post
            fire 2
            expect pref hits 5
            fire
            aim Hidden
            """);
        // The failures are the last two steps. 3 + 2 rounds hit the post and use up all five, so
        // the next pull fires 0 of 1, and Hidden cannot be aimed at through the wall.
        Assert.True(code == 1 && output.Contains("3 passed, 2 failed"), output);
        Assert.Contains("fire: out of ammunition for the PM after 0 of 1 rounds", output);
        Assert.Contains("aim Hidden: '/Hidden' is out of sight", output);
        Assert.Contains("behind '/Wall'", output);
    }

    [Fact]
    public void Fire_at_a_target_tracks_it_until_it_is_down_and_holds_fire_while_it_is_out_of_sight()
    {
        // Skittle falls on its second hit, so "hits 2" also shows that firing stopped with a third
        // round still loaded. Hidden is never in sight, so its time runs out with 0 rounds spent,
        // and Post is still up because nothing shot at it.
        var (code, output) = Play("""
            key Alpha1
            wait 0.5
            fire at Skittle within 5
            expect down Skittle
            expect pref hits 2
            fire at Hidden within 1
            expect down Post
            """);
        Assert.True(code == 1 && output.Contains("3 passed, 2 failed"), output);
        Assert.Contains("fire at Hidden within 1: '/Hidden' is still up after 1 s and 0 rounds", output);
        Assert.Contains("expect down Post: '/Post' is still up", output);
    }

    [Fact]
    public void A_held_key_walks_the_player_as_the_keyboard_does()
    {
        // The first check proves that the mark is not already set at the start. The trigger's near
        // face is 3 units ahead, so 1.2 s of walking needs roughly 3 / 1.2 = 2.5 units a second.
        var (code, output) = Play("""
            expect no-pref crossed
            look 0 20
            hold W 1.2
            wait 0.3
            expect pref crossed 1
            """);
        Assert.True(code == 0, output);
        Assert.Contains("2 passed, 0 failed", output);
    }

    /// <summary>
    /// Malformed steps give code 2, unlike a well-formed step that fails and gives 1. The first row
    /// shows that walk-to requires a time limit.
    /// </summary>
    [Theory]
    [InlineData("walk-to Gate", "usage: walk-to PATH within S")]
    [InlineData("expect health over 3", "neither above nor below")]
    public void Bad_player_steps_are_script_errors(string line, string message)
    {
        var (code, output) = Play(line);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    private static string RepoContent()
    {
        // Climbs from the test binaries until a folder holds the solution file. Parent is null at
        // the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Exclusion.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    private static void CopyDir(string from, string to)
    {
        // A missing source is no error: nothing is copied and no empty target is made.
        if (!Directory.Exists(from)) return;
        // Must come before the copying, because File.Copy does not create folders. It also does
        // not overwrite, so the target has to be fresh.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
