/*
 * Draws real UI scenes in a small raylib window and judges the result by its pixels. GlWindow owns
 * the window, the renderer and the log, and runs jobs sent through Run on its own thread; xunit
 * shares one instance across the collection. A test builds a scene with HostWith and Put, has
 * Shoot or Frame draw it and copy the screen into Pixels, then counts lit pixels or finds their
 * edges. Drawing is on black, since Pixels takes black to mean that nothing was drawn. The
 * renderer and log outlive each test, so what one test logs is still there for the next.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Parkade.Desktop.Ui;
using Parkade.Engine.Core;
using Parkade.Engine.Diagnostics;
using Parkade.Engine.Hosting;
using Parkade.Engine.Scenes;
using Parkade.Engine.UI;
using Raylib_cs;
using Color = Parkade.Engine.Core.Color;

namespace Parkade.Desktop.Tests.Ui;

/// <summary>One raylib window and its GL context, on a thread of its own (GL calls must all come
/// from the thread that opened the window, and xunit moves tests between threads).</summary>
public sealed class GlWindow : IDisposable
{
    public const int Width = 640, Height = 360;

    /// <summary>
    /// Jobs for the window thread, in the order they were added. Closing the queue is also the
    /// signal for that thread to shut down.
    /// </summary>
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private readonly Window.VirtualDisplay? _display;

    /// <summary>
    /// When there is a skip reason this returns early, with no thread and with Log and Renderer
    /// still null. Run must not be used then, because nothing would take the job and the wait would
    /// not end.
    /// </summary>
    public GlWindow()
    {
        // Skipped without Xvfb; otherwise the window opens on an X server of our own.
        if (Window.VirtualDisplay.SkipReason != null) return;
        _display = new Window.VirtualDisplay();
        // Carries the outcome of the start-up on the window thread back to the constructor,
        // whether success or exception.
        var ready = new TaskCompletionSource();
        _thread = new Thread(() =>
        {
            try
            {
                // GLFW reads the process's native environment, which .NET's own setter does not touch.
                NativeEnv.Set("DISPLAY", _display.Display);
                // With this variable gone, GLFW cannot pick the developer's own Wayland session
                // over the X server started here. Both changes must come before InitWindow, which
                // is when the display is opened.
                NativeEnv.Unset("WAYLAND_DISPLAY");
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.InitWindow(Width, Height, "ui tests");
                if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window: run the tests with a display (xvfb-run)");
                Log = new DebugLog();
                Renderer = new UiRenderer(Log);
                // Signalled only after Log and Renderer are set, so the constructor cannot return
                // while either is null.
                ready.SetResult();
            }
            catch (Exception e)
            {
                // The exception is passed on instead of escaping, as an unhandled one on this
                // thread would end the whole test process. The constructor then throws it.
                ready.SetException(e);
                return;
            }
            // Blocks while the queue is empty and ends once Dispose has closed the queue and the
            // remaining jobs have run. The renderer goes before the window because its GL
            // resources need the context that CloseWindow destroys.
            foreach (var job in _work.GetConsumingEnumerable()) job();
            Renderer.Dispose();
            Raylib.CloseWindow();
        }) { IsBackground = true };
        _thread.Start();
        // GetResult throws the start-up exception itself, where Wait would wrap it in an
        // AggregateException.
        ready.Task.GetAwaiter().GetResult();
    }

    public DebugLog Log { get; private set; } = null!;
    public UiRenderer Renderer { get; private set; } = null!;

    /// <summary>
    /// Runs a job on the window thread and blocks until it is done. Do not call it from inside a
    /// job: the window thread would wait for work that only it can do.
    /// </summary>
    public T Run<T>(Func<T> job)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            // A failure is stored and thrown again in the caller, so a failing job fails its own
            // test and leaves the window thread alive for the others.
            try { done.SetResult(job()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The order matters: close the queue so the loop can end, wait for the thread to close its
        // window, and only then stop the X server that window is on.
        _work.CompleteAdding();
        _thread?.Join();
        _display?.Dispose();
    }
}

internal static class NativeEnv
{
    /// <summary>
    /// Names and values are passed as bytes ending in a zero, as C strings need; Z adds that zero.
    /// An overwrite of 1 replaces a value already set.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(byte[] name, byte[] value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(byte[] name);

    /// <summary>
    /// "DISPLAY" becomes 8 bytes: its 7 letters and the closing zero.
    /// </summary>
    private static byte[] Z(string s) => System.Text.Encoding.UTF8.GetBytes(s + "\0");

    public static void Set(string name, string value) => SetEnv(Z(name), Z(value), 1);

    public static void Unset(string name) => UnsetEnv(Z(name));
}

/// <summary>
/// Tests in one collection do not run in parallel and share one GlWindow, which xunit creates
/// before the first and disposes after the last.
/// </summary>
[CollectionDefinition("GL window")]
public sealed class GlWindowCollection : ICollectionFixture<GlWindow>;

/// <summary>A screenshot's pixels, top row first.</summary>
public sealed class Pixels(Raylib_cs.Color[] data, int width, int height)
{
    public int Width => width;
    public int Height => height;
    /// <summary>
    /// Pixels are stored row by row: in a picture 640 wide, (3, 2) is at 2 * 640 + 3 = 1283.
    /// </summary>
    public Raylib_cs.Color this[int x, int y] => data[y * width + x];

    /// <summary>
    /// Alpha is ignored. A widget drawn in pure black would count as nothing, so tests need other
    /// colours.
    /// </summary>
    public bool IsClear(int x, int y) => this[x, y] is { R: 0, G: 0, B: 0 };

    /// <summary>What the window shows now: call between drawing and <c>EndDrawing</c>.</summary>
    public static Pixels FromScreen()
    {
        // The image lives in native memory, so its pixels are copied to a managed array and it is
        // then unloaded by hand.
        var image = Raylib.LoadImageFromScreen();
        var colors = new Raylib_cs.Color[image.Width * image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                colors[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
        var px = new Pixels(colors, image.Width, image.Height);
        Raylib.UnloadImage(image);
        return px;
    }

    /// <summary>Columns in a row band where anything but the clear colour was drawn.</summary>
    public (int First, int Last) LitColumns(int y0, int y1)
    {
        // Both stay -1 when the band is empty. The row y1 is left out, while the columns returned
        // are both lit ones. The rows are not clamped, so the band must lie inside the picture.
        int first = -1, last = -1;
        for (int x = 0; x < width; x++)
            for (int y = y0; y < y1; y++)
                if (!IsClear(x, y))
                {
                    if (first < 0) first = x;
                    last = x;
                    break;
                }
        return (first, last);
    }

    /// <summary>
    /// Counts the pixels that pass the test, or those that are not clear when no test is given. The
    /// right and bottom bounds are left out, and the area is cut to the picture, so a box reaching
    /// past the edge is allowed.
    /// </summary>
    public int CountLit(int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool>? test = null)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
                if (test?.Invoke(this[x, y]) ?? !IsClear(x, y)) n++;
        return n;
    }
}

[Collection("GL window")]
public sealed class UiRendererTests(GlWindow window)
{
    /// <summary>
    /// The layout that fits the window exactly; its Scale turns canvas units into window pixels.
    /// </summary>
    private static readonly UiLayout Layout = UiLayout.For(GlWindow.Width, GlWindow.Height);

    /// <summary>A host whose active scene holds one canvas built by <paramref name="build"/>, two frames in.</summary>
    private static HeadlessHost HostWith(Action<SceneObject> build)
    {
        // The build action runs when the scene is loaded by Start, so variables it assigns are
        // ready once this method returns.
        var scenes = new SceneRegistry().Register("S", s => build(Canvas.Create(s).Object));
        var h = new HeadlessHost(scenes);
        h.Host.Start("S");
        h.Frames(2);
        return h;
    }

    /// <summary>
    /// The position is relative to the parent: (0, 0) is its middle, and a positive y goes up, the
    /// opposite of rows in Pixels.
    /// </summary>
    private static SceneObject Put(SceneObject parent, string name, float x, float y)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>
    /// The picture is taken before EndDrawing, which swaps the buffers. Since this goes through
    /// Run, it must be called from the test's thread and not from a job.
    /// </summary>
    private Pixels Shoot(GameHost host, UiLayout? layout = null) => window.Run(() =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        window.Renderer.Draw(host, layout ?? Layout);
        var px = Pixels.FromScreen();
        Raylib.EndDrawing();
        return px;
    });

    /// <summary>
    /// The ways to hide the widget: on its own object, through its parent, or by switching off its
    /// components.
    /// </summary>
    public enum Hide { None, ZeroScale, ZeroScaledParent, InactiveObject, InactiveParent, DisabledComponent }

    [Window.WindowTheory]
    [InlineData(Hide.None, true)]
    [InlineData(Hide.ZeroScale, false)]
    [InlineData(Hide.ZeroScaledParent, false)]
    [InlineData(Hide.InactiveObject, false)]
    [InlineData(Hide.InactiveParent, false)]
    [InlineData(Hide.DisabledComponent, false)]
    public void Only_active_widgets_with_some_scale_draw(Hide hide, bool drawn)
    {
        var h = HostWith(c =>
        {
            var parent = Put(c, "Parent", 0, 0);
            var o = Put(parent, "W", 0, 0);
            var panel = o.AddComponent(new Panel { Color = Color.White, Size = new Vector2(400, 300) });
            o.AddComponent(new Label { Text = "SEEN", FontSize = 80, Size = new Vector2(400, 100), Color = Color.Red });
            switch (hide)
            {
                case Hide.ZeroScale: o.Transform.LocalScale = Vector3.Zero; break;
                case Hide.ZeroScaledParent: parent.Transform.LocalScale = new Vector3(0, 0, 1); break;
                case Hide.InactiveObject: o.SetActive(false); break;
                case Hide.InactiveParent: parent.SetActive(false); break;
                case Hide.DisabledComponent:
                    // The object stays active here, so each of its two components has to be
                    // disabled for nothing to be drawn.
                    panel.Enabled = false;
                    o.GetComponent<Label>()!.Enabled = false;
                    break;
            }
        });
        var px = Shoot(h.Host);
        int lit = px.CountLit(0, 0, px.Width, px.Height);
        // The panel covers 400 by 300 units, times the scale squared in pixels. The label lies
        // inside it and adds nothing to the count; the 10 percent left over allows for edges and
        // corners.
        if (drawn) Assert.True(lit > 400 * 300 * Layout.Scale * Layout.Scale * 0.9, $"{lit} pixels lit");
        else Assert.Equal(0, lit);
    }

    [Window.WindowFact]
    public void Canvases_take_the_window_s_shape_so_centred_widgets_stay_centred()
    {
        // Half the window's height, so this layout has another shape than the one the other tests
        // draw with.
        var wide = UiLayout.For(GlWindow.Width, GlWindow.Height / 2);   // 4:1, the canvas is 4320 wide
        var h = HostWith(c =>
        {
            Put(c, "Middle", 0, 0).AddComponent(new Panel { Color = Color.White, Size = new Vector2(100, 100) });
        });
        var px = Shoot(h.Host, wide);
        // Draw is what resizes the canvases, so this can only be checked after the shot.
        foreach (var canvas in h.Host.Ui.Canvases) Assert.Equal(wide.CanvasSize, canvas.Size);
        var (first, last) = px.LitColumns(0, wide.Height);
        // The mean of two inclusive columns is half a pixel below the true centre: 310 to 329
        // gives 319.5. The tolerance of 2 covers that and rounding.
        Assert.InRange((first + last) / 2f, GlWindow.Width / 2f - 2, GlWindow.Width / 2f + 2);
    }

    [Window.WindowFact]
    public void Half_scale_halves_a_widget_and_its_text()
    {
        // Each scale gets a host of its own, so nothing carries over from one picture to the other
        // except the shared renderer.
        Pixels Draw(float scale)
        {
            var h = HostWith(c =>
            {
                var o = Put(c, "Scaled", 0, 0);
                o.Transform.LocalScale = new Vector3(scale, scale, 1);
                o.AddComponent(new Label { Text = "WWWW", FontSize = 120, Size = new Vector2(1600, 200) });
            });
            return Shoot(h.Host);
        }
        var full = Draw(1).LitColumns(0, GlWindow.Height);
        var half = Draw(0.5f).LitColumns(0, GlWindow.Height);
        // Compares the widths of the text, not its positions. The range around one half leaves
        // room for whole-pixel edges.
        float ratio = (half.Last - half.First) / (float)(full.Last - full.First);
        Assert.InRange(ratio, 0.45f, 0.55f);
    }

    public static TheoryData<TextAlign, string> AlignCases => new()
    {
        { TextAlign.Left, "short" },
        { TextAlign.Center, "short" },
        { TextAlign.Right, "short" },
        { TextAlign.Center, "a line far too long for its little box, so it must shrink to fit" },
        { TextAlign.Left, "two lines\nof text" },
    };

    [Window.WindowTheory]
    [MemberData(nameof(AlignCases))]
    public void Text_sits_in_its_box_as_aligned_and_never_spills_out(TextAlign align, string text)
    {
        const float boxWidth = 900, boxHeight = 160;
        var h = HostWith(c => Put(c, "L", 0, 0).AddComponent(new Label { Text = text, FontSize = 60, Size = new Vector2(boxWidth, boxHeight), Align = align }));
        var px = Shoot(h.Host);
        float s = Layout.Scale;
        // The box is centred in the window, so its edges are half its scaled size from the middle.
        // At a scale of one third, 900 units are 300 pixels, from column 170 to 470.
        float left = GlWindow.Width / 2f - boxWidth / 2 * s, right = GlWindow.Width / 2f + boxWidth / 2 * s;
        float top = GlWindow.Height / 2f - boxHeight / 2 * s, bottom = GlWindow.Height / 2f + boxHeight / 2 * s;
        var (first, last) = px.LitColumns(0, GlWindow.Height);
        Assert.True(first >= left - 1 && last <= right + 1, $"text spans {first}..{last}, box {left}..{right}");
        // Nothing may be lit in the rows above or below the box, apart from a narrow margin for
        // soft edges.
        Assert.Equal(0, px.CountLit(0, 0, px.Width, (int)top - 1) + px.CountLit(0, (int)bottom + 2, px.Width, px.Height));
        switch (align)
        {
            // Left and right text may start up to 6 pixels inside the box, since glyphs carry some
            // blank space at their sides. Centred text is judged by its middle, which also holds
            // for the line that was shrunk.
            case TextAlign.Left: Assert.InRange(first - left, 0, 6); break;
            case TextAlign.Right: Assert.InRange(right - last, 0, 6); break;
            default: Assert.InRange((first + last) / 2f - GlWindow.Width / 2f, -3, 3); break;
        }
    }

    [Window.WindowFact]
    public void Every_named_icon_draws_inside_its_box_in_its_colour()
    {
        foreach (var name in Icons.All)
        {
            // The panel itself is clear, so whatever is lit comes from the icon.
            var h = HostWith(c => Put(c, "I", 0, 0).AddComponent(new Panel { Color = Color.Clear, Icon = name, IconColor = Color.Green, Size = new Vector2(300, 300) }));
            var px = Shoot(h.Host);
            float half = 150 * Layout.Scale;
            int cx = GlWindow.Width / 2, cy = GlWindow.Height / 2;
            // Only clearly green pixels count, which tests the colour as well as the place; dim
            // pixels on smoothed edges are left out.
            int inside = px.CountLit(cx - (int)half, cy - (int)half, cx + (int)half, cy + (int)half, c => c.G > 120 && c.R < 100);
            int all = px.CountLit(0, 0, px.Width, px.Height);
            // half * half * 4 is the area of the box, so an icon must fill at least 4 percent of
            // it. The limit is low so that thin line icons pass.
            Assert.True(inside > half * half * 4 * 0.04, $"icon \"{name}\" drew only {inside} pixels");
            // All lit pixels must also be found in the box grown by one pixel, which proves that
            // nothing was drawn farther out.
            Assert.Equal(all, px.CountLit(cx - (int)half - 1, cy - (int)half - 1, cx + (int)half + 1, cy + (int)half + 1));
        }
    }

    [Window.WindowFact]
    public void Icons_are_made_when_first_shown_and_one_made_mid_frame_leaves_the_frame_as_a_ready_one_does()
    {
        // A panel under the icon, a button and text over it: the icon's texture is made between them
        // in the first frame, and must leave blending, matrices and what was queued as they were.
        var h = HostWith(c =>
        {
            Put(c, "Under", 0, 0).AddComponent(new Panel { Color = Palette.Sky, CornerRadius = 40, Size = new Vector2(900, 500) });
            Put(c, "I", -200, 0).AddComponent(new Panel { Color = Color.Clear, Icon = Icons.Trophy, IconColor = Color.Green, Size = new Vector2(300, 300) });
            Put(c, "Over", 200, 0).AddComponent(new Button { Size = new Vector2(300, 140), Icon = Icons.Gear });
            Put(c, "Text", 0, -200).AddComponent(new Label { Text = "after the icons", FontSize = 60, Size = new Vector2(800, 100) });
        });
        var (made, first, second, afterTwo) = window.Run(() =>
        {
            // A new renderer starts with no icons painted, whatever earlier tests have shown with
            // the shared one. It is created, used and disposed within one job because it needs the
            // GL thread.
            using var fresh = new UiRenderer(window.Log);
            int atStart = fresh.IconsPainted;
            var a = Frame(fresh, h.Host);
            int afterOne = fresh.IconsPainted;
            var b = Frame(fresh, h.Host);
            return ((atStart, afterOne), a, b, fresh.IconsPainted);
        });
        Assert.Equal(0, made.Item1);
        // The two shown, plus none yet of the rest (they start after the first picture).
        Assert.Equal(2, made.Item2);
        // The second frame paints one further icon, one that this scene does not show.
        Assert.Equal(3, afterTwo);
        int differ = 0;
        // The var patterns match every pixel and only give names to the two being compared.
        for (int y = 0; y < first.Height; y++)
            for (int x = 0; x < first.Width; x++)
                if (first[x, y] is var p && second[x, y] is var q && (p.R, p.G, p.B, p.A) != (q.R, q.G, q.B, q.A)) differ++;
        Assert.Equal(0, differ);
        // Without this, two equal pictures that both lack the icon would pass.
        Assert.True(first.CountLit(0, 0, first.Width, first.Height, c => c.G > 120 && c.R < 100) > 500, "the icon is not there");
    }

    /// <summary>
    /// Does what Shoot does, but with a given renderer and without Run, so that it can be called
    /// inside a job.
    /// </summary>
    private static Pixels Frame(UiRenderer renderer, GameHost host)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer.Draw(host, Layout);
        var shot = Pixels.FromScreen();
        Raylib.EndDrawing();
        return shot;
    }

    [Window.WindowFact]
    public void An_unknown_icon_draws_nothing_and_is_reported_once()
    {
        // Two panels over two frames give four occasions to report the name, and the log must hold
        // just one line. The log is shared, so no other test may use this icon name.
        var h = HostWith(c =>
        {
            Put(c, "A", -300, 0).AddComponent(new Panel { Color = Color.Clear, Icon = "no-such-icon", Size = new Vector2(200, 200) });
            Put(c, "B", 300, 0).AddComponent(new Panel { Color = Color.Clear, Icon = "no-such-icon", Size = new Vector2(200, 200) });
        });
        var px = Shoot(h.Host);
        Shoot(h.Host);
        Assert.Equal(0, px.CountLit(0, 0, px.Width, px.Height));
        Assert.Single(window.Log.Tail, l => l.Message.Contains("no-such-icon", StringComparison.Ordinal));
    }

    [Window.WindowFact]
    public void Drawing_unchanged_widgets_allocates_nothing_and_a_text_change_is_picked_up()
    {
        Label? score = null;
        var h = HostWith(c =>
        {
            var card = Put(c, "Card", 0, 0);
            card.AddComponent(new Panel { Color = Palette.Navy, CornerRadius = 30, Outline = Palette.NavyLight, Size = new Vector2(1200, 800) });
            score = Put(card, "Score", 0, 250).AddComponent(new Label { Text = "1,250", FontSize = 90, Shadow = true, Size = new Vector2(800, 120) });
            Put(card, "Two", 0, 100).AddComponent(new Label { Text = "two\nlines", FontSize = 40, Align = TextAlign.Left, Size = new Vector2(800, 120) });
            var b = Put(card, "Go", 0, -200);
            b.AddComponent(new Button { Size = new Vector2(400, 120), Icon = Icons.Play }).Bind(() => { }, "Go");
            Put(b, "Text", 0, 0).AddComponent(new Label { Text = "GO", FontSize = 50, Size = new Vector2(380, 100) });
            Put(card, "Bar", 0, -50).AddComponent(new Slider { Value = 0.5f, Size = new Vector2(800, 30) });
        });
        Shoot(h.Host);
        // The allocation counter is per thread, so the reading has to happen on the thread that
        // draws.
        long bytes = window.Run(() =>
        {
            // Warm first: the runtime's move of hot methods to optimised code can allocate once on the way.
            for (int i = 0; i < 300; i++)
            {
                Raylib.BeginDrawing();
                window.Renderer.Draw(h.Host, Layout);
                Raylib.EndDrawing();
            }
            // Read after the warm-up, so 200 frames of plain drawing are measured. The limit is
            // exactly zero, so even one small allocation in a single frame fails.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                Raylib.BeginDrawing();
                window.Renderer.Draw(h.Host, Layout);
                Raylib.EndDrawing();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, bytes);

        static bool White(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
        // Looks only at the top third, where the score sits, so the white text lower on the card
        // does not count.
        int longNumber = Shoot(h.Host).CountLit(0, 0, GlWindow.Width, GlWindow.Height / 3, White);
        score!.SetNumber(7);
        int shortNumber = Shoot(h.Host).CountLit(0, 0, GlWindow.Width, GlWindow.Height / 3, White);
        // Going from five characters to one must leave less than half the white pixels; a renderer
        // still drawing the old text would light as many as before.
        Assert.True(shortNumber > 0 && shortNumber < longNumber / 2, $"\"1,250\" lit {longNumber} pixels, \"7\" {shortNumber}");
    }

    [Window.WindowFact]
    public void A_pressed_button_s_face_and_label_sink()
    {
        Button? button = null;
        var h = HostWith(c =>
        {
            var o = Put(c, "B", 0, 0);
            // The three states share one colour and the corners are square, so between the two
            // pictures only a movement can shift the top edge.
            button = o.AddComponent(new Button { Size = new Vector2(600, 300), Normal = Color.White, Pressed = Color.White, Hover = Color.White, CornerRadius = 0 });
            button.Bind(() => { }, "B");
            Put(o, "T", 0, 0).AddComponent(new Label { Text = "PRESS", FontSize = 100, Size = new Vector2(560, 200), Color = Color.Red });
        });
        // Returns the first row from the top with a matching pixel, or -1 if there is none.
        static int TopOf(Pixels p, Func<Raylib_cs.Color, bool> test)
        {
            for (int y = 0; y < p.Height; y++)
                if (p.CountLit(0, y, p.Width, y + 1, test) > 0) return y;
            return -1;
        }
        static bool White(Raylib_cs.Color c) => c.R > 240 && c.G > 240 && c.B > 240;
        static bool Red(Raylib_cs.Color c) => c.R > 200 && c.G < 80;
        var up = Shoot(h.Host);
        var center = new Vector2(960, 540);
        // The press goes through the engine's input for one frame, at the middle of the canvas,
        // where the button is.
        h.Frame(i => i.AddPointerEvent(new Parkade.Engine.Input.PointerEvent(Parkade.Engine.Input.PointerEventKind.Down, 0, center)));
        Assert.Equal(ButtonLook.Pressed, button!.Look);
        var down = Shoot(h.Host);
        // Rows count downwards, so a larger top row means the face has sunk.
        Assert.True(TopOf(down, White) > TopOf(up, White), "the face did not move down");
        Assert.True(TopOf(down, Red) > TopOf(up, Red), "the label did not move with the face");
    }
}
