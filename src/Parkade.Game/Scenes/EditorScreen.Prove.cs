/*
 * Builds the controls and displays for proving a course and ties them to one EditorProving object,
 * which the PROVE and CANCEL buttons call by method name. The screen's Build calls it after making
 * the bars it adds to, passing the same CourseEditing that its own buttons use. Proving and
 * editing are linked both ways: proving holds the editing, and editing gets proving's Saving and
 * Saved as hooks.
 */
using Parkade.Engine.Core;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Parkade.Game.Editor;

namespace Parkade.Game.Scenes;

public static partial class EditorScreen
{
    // PROVE beside DRIVE, the proof's mark in the status line, the route on the ground and the
    // PROVING panel over everything while a proof runs.
    private static void BuildProving(Scene scene, SceneObject root, SceneObject top, SceneObject status, CourseEditing editing)
    {
        var proving = new EditorProving { Editing = editing };
        UiKit.Button(top, "EditorProve", 705, 0, 200, 90, proving, nameof(EditorProving.Prove), "PROVE", Icons.Trophy, Palette.Sky, 36);
        var pill = UiKit.Panel(status, "EditorProofPill", 730, 0, 380, 60, Palette.Night.WithAlpha(210), 30);
        // The pill is only a display, so it must not catch touches or clicks; the other passive
        // panels here do the same.
        pill.RaycastTarget = false;
        proving.Mark = UiKit.Label(pill.Object, "EditorProofMark", 0, 0, "UNPROVEN", 30, Palette.TextMuted, TextAlign.Center, 360, 56);
        var why = UiKit.Panel(status, "EditorProofReason", 0, 95, 1080, 110, Palette.Night.WithAlpha(220), 30);
        why.RaycastTarget = false;
        proving.Reason = UiKit.Label(why.Object, "EditorProofWhy", 0, 0, "", 30, Palette.Orange, TextAlign.Center, 1040, 100);
        // Hidden at the start, when there is no reason to show.
        why.Object.SetActive(false);
        proving.RouteHolder = scene.CreateObject("ProofRoute");

        var panel = UiKit.Node(root, "ProvingOverlay", 0, 0);
        UiKit.Dim(panel, "ProvingDim");
        var box = UiKit.Panel(panel, "ProvingPanel", 0, 0, 900, 440, Palette.Navy.WithAlpha(245), 40);
        UiKit.Label(box.Object, "ProvingTitle", 0, 130, "PROVING…", 64, Palette.Text, TextAlign.Center, 860, 90);
        proving.ProgressText = UiKit.Label(box.Object, "ProvingProgress", 0, 50, "", 32, Palette.TextMuted, TextAlign.Center, 860, 50);
        UiKit.Panel(box.Object, "ProvingTrack", 0, -15, proving.ProgressWidth, 26, Palette.Night, 13).RaycastTarget = false;
        // The fill starts 1 wide at the track's left end: the track is centred on 0, so that end
        // is at minus half of ProgressWidth. Track and fill must keep using the same width.
        var fill = UiKit.Panel(box.Object, "ProvingFill", -proving.ProgressWidth / 2, -15, 1, 26, Palette.Sky, 13);
        fill.RaycastTarget = false;
        proving.ProgressFill = fill;
        UiKit.Button(box.Object, "EditorProveCancel", 0, -125, 340, 110, proving, nameof(EditorProving.Cancel), "CANCEL", Icons.Close, Palette.Red);
        proving.Panel = panel;
        // The whole overlay, dim and cancel button included, starts hidden.
        panel.SetActive(false);

        editing.Saving = proving.Saving;
        editing.Saved = proving.Saved;
        // Added to the scene last, once its labels, panel and route holder are set.
        scene.CreateObject("EditorProving").AddComponent(proving);
    }
}
