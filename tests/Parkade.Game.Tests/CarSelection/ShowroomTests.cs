/*
 * Checks what the car-selection scene presents on each page: one registered camera on the car
 * shown, one card, and widgets that keep clear of the banner strip and the canvas edges. Scene
 * objects are looked up by numbered names such as Car4, Card4 and Model4, so renaming them breaks
 * these tests. The framing test projects the corners of the car's shapes through the camera itself
 * and compares them with widget rectangles in canvas units.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Rendering;
using Parkade.Engine.UI;
using Parkade.Game.State;

namespace Parkade.Game.Tests.CarSelection;

public class ShowroomTests
{
    [Fact]
    public void Each_page_has_one_camera_its_own_card_and_the_price_until_the_car_is_owned()
    {
        // Cars 1 to 3 start owned, and the 4000 coins have to cover car 4, which is bought during
        // the loop.
        var screen = new CarScreen((PrefKeys.CarsUnlocked, 3), (PrefKeys.TotalCoins, 4000));
        var host = screen.World.Host;
        screen.Passes("frames 1");
        for (int k = 1; k <= 8; k++)
        {
            if (k > 1) screen.Passes("click NextArrow");
            var display = host.Scenes.FindAny($"Car{k}")!;
            var camera = Assert.Single(RenderRegistry.For(host).Cameras);
            Assert.True(camera.Object.IsDescendantOf(display), $"car {k} is seen by {camera.Object.Name} of {camera.Object.Parent?.Name}");
            // FindAny returns inactive objects too, so the seven hidden cards are checked along
            // with the shown one.
            for (int j = 1; j <= 8; j++) Assert.Equal(j == k, host.Scenes.FindAny($"Card{j}")!.ActiveInHierarchy);

            var card = host.Scenes.FindAny($"Card{k}")!;
            // Reflects ownership on arrival, so car 4 is first checked as for sale and, after
            // Buy4, as owned.
            bool owned = k <= 3;
            Assert.Equal(owned, card.FindChild("Owned")!.ActiveInHierarchy);
            Assert.Equal(!owned, card.FindChild("PriceRow")!.ActiveInHierarchy);
            Assert.Equal(Content.CarCatalog.Price(k).ToString(), card.FindChild("Price")!.GetComponent<Label>()!.Text);
            if (k == 4)
            {
                screen.Passes("click Buy4\nframes 1");
                Assert.True(card.FindChild("Owned")!.ActiveInHierarchy);
                Assert.False(card.FindChild("PriceRow")!.ActiveInHierarchy);
            }
        }
    }

    // However the turntable stands, the car stays between the arrows, under the header and above the card.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    public void The_camera_keeps_the_whole_car_in_the_band_between_header_and_card(int number)
    {
        var screen = new CarScreen((PrefKeys.CarsUnlocked, 8));
        screen.Passes("frames 1\n" + CarScreen.PageTo(number));
        var host = screen.World.Host;
        var display = host.Scenes.FindAny($"Car{number}")!;
        var table = display.FindChild("Turntable")!;
        var camera = display.GetComponentInChildren<Camera>()!;
        var shapes = new List<ShapeRenderer>();
        display.FindChild($"Model{number}")!.GetComponentsInChildren(shapes);
        // The factor π / 360 turns degrees into radians and halves the angle in one step: a field
        // of view of 60 gives tan 30°, about 0.577.
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float halfHeight = Canvas.ReferenceSize.Y / 2;
        float top = float.MinValue, bottom = float.MaxValue, side = 0, reachUp = 0;
        for (int angle = 0; angle < 360; angle += 10)
        {
            table.Transform.LocalEuler = new Vector3(0, angle, 0);
            var view = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(camera.Transform.Rotation));
            foreach (var shape in shapes)
            {
                var m = shape.Transform.WorldMatrix;
                for (int i = 0; i < 8; i++)
                {
                    // The three low bits of i pick the signs of x, y and z, which covers the box's
                    // eight corners: i = 5, binary 101, gives +x, −y, +z.
                    var corner = shape.Offset + shape.Size / 2 * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                    var local = Vector3.Transform(Vector3.Transform(corner, m) - camera.Transform.Position, view);
                    // This has to come before the division by local.Z, since a corner behind the
                    // camera would be mirrored into a plausible screen position.
                    Assert.True(local.Z > camera.Near, "part of the car is behind the camera");
                    // A point on the upper edge of the view has local.Y = local.Z * tanHalf and so
                    // lands at halfHeight. The same scale serves x because canvas units are
                    // square.
                    float x = local.X / (local.Z * tanHalf) * halfHeight, y = local.Y / (local.Z * tanHalf) * halfHeight;
                    top = MathF.Max(top, y);
                    bottom = MathF.Min(bottom, y);
                    side = MathF.Max(side, MathF.Abs(x));
                }
            }
            // top and bottom carry over from angle to angle, so this ends as the height covered by
            // the whole turn.
            reachUp = MathF.Max(reachUp, top - bottom);
        }
        var header = host.Scenes.FindAny("Title")!.GetComponent<Label>()!;
        var card = host.Scenes.FindAny($"Card{number}")!.GetComponent<Panel>()!;
        var arrow = host.Scenes.FindAny("NextArrow")!.GetComponent<Button>()!;
        // Widget positions count from the canvas's lower left corner and projected ones from its
        // centre, so the centre is taken off before comparing.
        float centreY = Canvas.ReferenceSize.Y / 2;
        Assert.InRange(top, 0, header.CanvasCenter.Y - header.CanvasSize.Y / 2 - centreY);
        Assert.InRange(bottom, card.CanvasCenter.Y + card.CanvasSize.Y / 2 - centreY, 0);
        Assert.InRange(side, 0, arrow.CanvasCenter.X - arrow.CanvasSize.X / 2 - Canvas.ReferenceSize.X / 2);
        // Framed, not lost in the distance: the car fills at least a third of the band's height.
        Assert.True(reachUp > 180, $"the car is only {reachUp:0} units tall on screen");
    }

    [Fact]
    public void Nothing_the_player_reads_or_presses_lies_in_the_banner_strip_or_off_the_canvas()
    {
        var screen = new CarScreen((PrefKeys.CarsUnlocked, 2));
        // Two steps right with two cars owned end on car 3, so the widgets measured are those of a
        // car for sale.
        screen.Passes("frames 1\nclick NextArrow\nclick NextArrow");
        var widgets = new List<Widget>();
        screen.World.Host.Scenes.FindComponents(widgets);
        Assert.NotEmpty(widgets);
        // Backdrop and Glow are exempt by name, so another decoration that reaches the edges needs
        // adding here.
        foreach (var w in widgets.Where(w => w.IsActive && w.Name != "Backdrop" && w.Name != "Glow"))
        {
            var c = w.CanvasCenter;
            var half = w.CanvasSize / 2;
            // Y grows upwards from the lower edge, so the banner strip is 0 to 88.
            Assert.True(c.Y - half.Y >= 88, $"{w.Name} reaches down to {c.Y - half.Y:0}");
            Assert.True(c.Y + half.Y <= 1080 && c.X - half.X >= 0 && c.X + half.X <= 1920, $"{w.Name} leaves the canvas");
        }
    }
}
