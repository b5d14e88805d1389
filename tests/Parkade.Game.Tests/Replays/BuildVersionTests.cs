/*
 * Checks the version text a build carries and how it decides whether a replay may play. Stamped
 * makes small assemblies in memory, so BuildVersion.Read can be tried on stamps this build does
 * not have. The pairs then pass through ReplayVersion into two replay headers, whose comparison
 * gives the verdict.
 */
using System.Reflection;
using System.Reflection.Emit;
using Parkade.Engine.Replays;
using Parkade.Game.Level;
using Parkade.Game.State;

namespace Parkade.Game.Tests.Replays;

public sealed class BuildVersionTests
{
    /// <summary>
    /// Each assembly gets a unique name and exactly the metadata passed in, so no arguments means
    /// no stamp at all.
    /// </summary>
    private static Assembly Stamped(params (string Key, string? Value)[] metadata)
    {
        var name = new AssemblyName("Stamped" + Guid.NewGuid().ToString("N"));
        var ctor = typeof(AssemblyMetadataAttribute).GetConstructor([typeof(string), typeof(string)])!;
        var attributes = metadata.Select(m => new CustomAttributeBuilder(ctor, [m.Key, m.Value])).ToArray();
        return AssemblyBuilder.DefineDynamicAssembly(name, AssemblyBuilderAccess.Run, attributes);
    }

    [Fact]
    public void The_stamp_is_read_from_the_assembly_and_an_unstamped_one_is_dev()
    {
        // Other keys are passed over and the spaces around the value are trimmed. An empty stamp
        // counts as a missing one.
        Assert.Equal("1.2.0", BuildVersion.Read(Stamped(("Other", "x"), ("ParkadeVersion", " 1.2.0 "))));
        Assert.Equal("dev (abc1234)", BuildVersion.Read(Stamped(("ParkadeVersion", "dev (abc1234)"))));
        Assert.Equal("dev", BuildVersion.Read(Stamped(("ParkadeVersion", ""))));
        Assert.Equal("dev", BuildVersion.Read(Stamped()));
    }

    [Fact]
    public void This_build_carries_a_release_number_or_dev_with_or_without_its_commit()
    {
        Assert.Matches(@"^(\d+\.\d+\.\d+\S*|dev|dev \([0-9a-f]{7,}\))$", BuildVersion.Text);
        Assert.Equal("Parkade " + BuildVersion.Text, BuildVersion.Line);
        Assert.Equal(BuildVersion.ForReplays, AttemptRecording.GameVersion);
    }

    public static TheoryData<string, string, bool> Pairs => new()
    {
        // the build that recorded, the build that plays, whether the file plays
        { "1.2.0", "1.2.0", true },
        { "1.2.0", "1.2.1", false },
        { "1.2.0-beta", "1.2.0", false },
        // Dev builds share one version, so a rebuild keeps the developer's replays and ghosts.
        { "dev (abc1234)", "dev (def5678)", true },
        { "dev", "dev (def5678)", true },
        // ...but a release never plays a dev build's file, nor a dev build a release's.
        { "dev (abc1234)", "1.2.0", false },
        { "1.2.0", "dev (abc1234)", false },
        { "devel-1", "dev", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Replays_play_only_in_the_version_that_recorded_them(string recorder, string player, bool plays)
    {
        // The headers differ in the version alone, so a mismatch can come from nothing else. Both
        // "dev (abc1234)" and "dev (def5678)" must reduce to one version, while "devel-1" must
        // not, though it starts with the same letters.
        var recorded = new ReplayHeader(BuildVersion.ReplayVersion(recorder), 3, 1, 7, 9);
        var expected = recorded with { GameVersion = BuildVersion.ReplayVersion(player) };
        Assert.Equal(plays, recorded.Mismatch(expected) == null);
    }
}
