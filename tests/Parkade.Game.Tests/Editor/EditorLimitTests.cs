using Parkade.Game.Content;
using Parkade.Game.Editor;

namespace Parkade.Game.Tests.Editor;

public class EditorLimitTests
{
    // Every list at the editor's most at once, on the lot's corners, with the longest name and the widest
    // bay, and the traffic and probes an opened course keeps: whatever the editor allows, the reader reads.
    [Fact]
    public void A_draft_at_every_editor_limit_saves_and_reads_back_the_same()
    {
        var level19 = CourseLibrary.Load(19).Start;
        var e = new CourseEditor(CourseDraft.Empty() with
        {
            Traffic = [.. Enumerable.Repeat(level19.Traffic[0], CourseReader.MaxTraffic)],
            Probes = [.. Enumerable.Repeat(level19.Probes[0], CourseReader.MaxProbes)],
        });
        float edge = EditorLimits.HalfExtent;
        Assert.True(e.Apply(new Place(new FloorPose(-edge, -edge, 0))));
        Assert.True(e.Apply(new Place(new BaySpec(new FloorPose(edge, edge, 345), EditorLimits.MaxRoom))));
        Assert.True(e.Apply(new Rename(new string('W', EditorLimits.MaxName))), e.LastRefusal);
        // Zones, signals and obstacles each to their own limit, then props until the course's own total.
        var place = new (PieceKind Kind, Func<FloorPose, object> Make)[]
        {
            (PieceKind.Zone, p => new ZoneSpec(ZoneKind.Gravel, p, 8, 6)),
            (PieceKind.Signal, p => new SignalSpec(p, 12, true)),
            (PieceKind.Obstacle, p => new ObstacleSpec(ObstacleKind.Barrier, p)),
            (PieceKind.Prop, p => new PropSpec(PropKind.Car, p, 0, 0, 3)),
        };
        int n = 0;
        foreach (var (kind, make) in place)
        {
            int room = Math.Min(EditorLimits.Max(kind), EditorLimits.MaxPieces - e.Draft.Objects);
            for (int i = 0; i < room; i++, n++)
                Assert.True(e.Apply(new Place(make(new FloorPose(n % 181 - edge, n / 181 * 2 - edge, 0)))), $"{kind} {i + 1}: {e.LastRefusal}");
            // One more is the editor's to refuse, not the reader's.
            Assert.False(e.Apply(new Place(make(new FloorPose(0, 0, 0)))), $"{kind} past its limit");
        }
        Assert.Equal(EditorLimits.MaxPieces, e.Draft.Objects);

        var dir = Directory.CreateTempSubdirectory("parkade-limits-");
        try
        {
            var folder = new Content.MyCourses(Path.Combine(dir.FullName, Content.MyCourses.FolderName));
            var path = folder.Save(e.Draft.ToCourse() with { Level = 0 }, null);
            var read = Content.MyCourses.Read(path);
            Assert.True(read.Course != null, read.Error);
            Assert.Equal(e.Draft, CourseDraft.From(read.Course));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
