/*
 * Draws the same picture in two ways in one window and compares the cost. LiveHud builds the real
 * HUD and feeds it events by frame number; once it has warmed up, RawHud copies what is visible
 * into plain lists that it can redraw without the engine. Run times blocks of the HUD, the copy
 * and an empty frame in turn, then counts allocated bytes in four separate passes. The frame
 * counter runs on from the warm-up through the timed blocks, so the schedule of events is not
 * restarted between them.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Engine.Window;
using Shardfall.Game.Art;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;
using EngineColor = Shardfall.Engine.Rendering.Color;
using EngineTexture = Shardfall.Engine.Rendering.Texture;
using Transform = Shardfall.Engine.Transform;

namespace Shardfall.Bench.Hud;

/// <summary>
/// The match HUD with everything live (a full kill feed turning over, the minimap open and following a turning
/// player, points toasts and streak badges, hit directions, the bars moving) as whole frames: its per-frame step and
/// its draw, against a bare Raylib-cs pass that draws the same rectangles, textures and texts at the same places,
/// taken from the HUD once it is up. No 3D scene in either, so the figures are the HUD's own. Blocks of the two
/// alternate; steady-state allocation is counted over frames in which nothing new is shown. Use xvfb-run.
/// </summary>
public sealed class HudBenchmark : IBenchmark
{
    /// <summary>
    /// The step handed to the engine each frame, whatever the frame really took, so the game time
    /// per frame is the same on a fast and a slow machine.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60.0;

    public string Name => "hud";

    public int Run(string[] args)
    {
        int frames = Measure.IntOption(args, "--frames", 1200);
        int warmup = Measure.IntOption(args, "--warmup", 240);
        int blocks = Measure.IntOption(args, "--blocks", 6);
        using GameWindow? window = GameWindow.TryOpen(new WindowSettings { TargetFps = 0, Width = 1280, Height = 720 },
            out string? failure);
        // Without a display there is nothing to measure, so the reason goes to the error output
        // and the window's own exit code is returned.
        if (window is null)
        {
            Console.Error.WriteLine(failure);
            return GameWindow.NoDisplayExitCode;
        }
        using var host = new EngineHost(new EngineHostOptions { Headless = false });
        host.MakeCurrent();
        window.Attach(host);
        InventoryController.m_PlayerData = new PlayerData { m_PlayerName = "Alice", m_IsTouchInput = false };
        var live = new LiveHud(host);
        for (int i = 0; i < warmup; i++)
        {
            live.Events(i);
            window.RunFrame(host, FrameSeconds, null, out _);
        }
        // Built only after the warm-up, since it copies the graphics visible at that moment;
        // earlier it would miss feed lines and toasts and make the comparison uneven.
        using var raw = new RawHud(live.Canvas, host.Log);

        var hud = new List<double>();
        var bare = new List<double>();
        var floor = new List<double>();
        int frame = warmup;
        // Whole division drops the remainder: 1200 frames in 6 blocks give 200 each, but 1000 give
        // 166, or 996 in all. The report prints the product for that reason.
        int perBlock = frames / blocks;
        for (int b = 0; b < blocks; b++)
        {
            // Events are raised inside the timed call, so the cost of showing a kill or toast is
            // part of the HUD's figure.
            Time(perBlock, hud, () =>
            {
                live.Events(frame++);
                window.RunFrame(host, FrameSeconds, null, out _);
            });
            Time(perBlock, bare, raw.Frame);
            // The floor shows how much of both other figures is just clearing and swapping; it is
            // reported but not subtracted from either.
            Time(perBlock, floor, static () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.EndDrawing();
            });
        }

        // Steady state: the toasts and feed lines stay up; only the per-frame steps, the player turning and the draw.
        live.Events(frame);
        // One frame outside the count takes in the events just raised. With the default options
        // the counter stands at 1440 here, a multiple of 30, 60 and 90, so a kill, a toast and a
        // hit are all fresh.
        window.RunFrame(host, FrameSeconds, null, out _);
        const int Steady = 60;
        // Counts bytes allocated by this thread alone, and collections do not lower it, so the
        // difference is a true total for the loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steady; i++)
        {
            live.Turn();
            window.RunFrame(host, FrameSeconds, null, out _);
        }
        double steadyBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Steady;
        before = GC.GetAllocatedBytesForCurrentThread();
        // Starting from 1440 with the defaults, these frames hold 10 kills, 7 toasts and 20 hits,
        // so the average spreads their cost over many quiet frames.
        int eventsFrames = 600;
        for (int i = 0; i < eventsFrames; i++)
        {
            live.Events(frame++);
            window.RunFrame(host, FrameSeconds, null, out _);
        }
        double liveBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)eventsFrames;
        // The HUD's steps alone, without a draw.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steady; i++)
        {
            live.Turn();
            // Advances the engine without the window's frame; set against the steady figure, it
            // shows how much the drawing side allocates.
            host.Step(FrameSeconds);
        }
        double stepBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Steady;
        // The same window frame with the HUD switched off: what the engine's own frame allocates.
        live.Canvas.SetActive(false);
        // The first frame after the switch is left out, so any work caused by turning the HUD off
        // is not counted as the engine's own.
        window.RunFrame(host, FrameSeconds, null, out _);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steady; i++)
        {
            window.RunFrame(host, FrameSeconds, null, out _);
        }
        double engineBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Steady;

        Console.WriteLine($"hud benchmark: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, uncapped, "
            + $"{perBlock * blocks} measured frames per loop after {warmup} warm-up, {blocks} alternating blocks; "
            + $"the bare pass draws {raw.Rectangles} rectangles, {raw.Textures} textures and {raw.Texts} texts");
        Console.WriteLine();
        Console.WriteLine("loop                                     median ms   p95 ms   fps (median)");
        Row("HUD: step + draw, all live", hud);
        Row("bare Raylib-cs, same rectangles/texts", bare);
        Row("clear + swap only", floor);
        Console.WriteLine();
        // Both medians still include clear and swap, which pulls the ratio towards 1 when drawing
        // is cheap.
        double ratio = Measure.Median(hud) / Measure.Median(bare);
        Console.WriteLine($"ratio HUD / bare: {ratio:F2}x (goal <= 1.5x)");
        Console.WriteLine($"allocated per frame: {steadyBytes:F0} B steady state (goal 0); {liveBytes:F0} B averaged over "
            + $"{eventsFrames} frames with a kill a second, a toast every 1.5 s and a hit every half second; "
            + $"{engineBytes:F0} B per frame of the same window with the HUD off; {stepBytes:F0} B of the steps alone (no draw)");
        // Detached while window and host both exist; the using declarations then dispose the copy,
        // the host and the window in that order.
        window.Detach(host);
        return 0;
    }

    /// <summary>
    /// Adds one time in milliseconds per frame to the list, so repeated blocks gather in the same
    /// samples. The end time is read before Add runs, which keeps any growth of the list out of the
    /// frame it records.
    /// </summary>
    private static void Time(int count, List<double> into, Action frame)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            frame();
            into.Add(clock.Elapsed.TotalMilliseconds - start);
        }
    }

    private static void Row(string name, List<double> times)
    {
        double median = Measure.Median(times);
        // Sorts and takes the entry at 95% of the last index, rounded down: for 1200 samples, 0.95
        // * 1199 = 1139.05, so index 1139. The list must hold at least one sample, since the clamp
        // throws on an empty range.
        double p95 = times.Order().ElementAt(Math.Clamp((int)(0.95 * (times.Count - 1)), 0, times.Count - 1));
        Console.WriteLine($"{name,-40} {median,9:F2} {p95,8:F2} {1000.0 / median,10:F1}");
    }

    /// <summary>The HUD as the match builds it, with a map picture, a player to follow and the events of a fight.</summary>
    private sealed class LiveHud
    {
        private static readonly string[] _names = ["Vesna", "Tomo", "Ilka", "Bruno", "Arvid", "Mira", "Juno", "Alice"];

        /// <summary>
        /// Encoded once up front, so that raising a kill does not add the benchmark's own encoding
        /// to the allocation count.
        /// </summary>
        private readonly byte[][] _nameBytes = [.. _names.Select(n => Encoding.ASCII.GetBytes(n))];
        private readonly PlayerCanvasController _hud;
        private readonly Transform _player;

        public LiveHud(EngineHost host)
        {
            var placement = new GameObject("MiniMapManager");
            placement.Transform.LocalScale = new Vector3(600, 1, 600);
            ManageMap map = placement.AddComponent<ManageMap>();
            map.mapTexture = Picture(256);
            map.SphereInitialRadius = 280;
            // The first stage equals the initial radius above, and each later one is smaller.
            map.SphereStageRadii = [280, 220, 170, 120, 80, 50, 30, 15, 5];
            _player = new GameObject("Player").Transform;
            var sphere = new GameObject("Sphere").Transform;
            sphere.Position = new Vector3(40, 0, -60);
            GameObject root = PlayerCanvasBuilder.Build();
            Canvas = root;
            _hud = root.GetComponent<PlayerCanvasController>()!;
            _hud.m_MapDawer!.mapManager = map;
            _hud.m_MapDawer.Init(_player, sphere);
            _hud.m_UIContainer.m_MapButton?.SetActive(true);
            // The fight is on: every marker of the map shows.
            foreach (GameObject marker in _hud.m_MapDawer.m_MapObjects)
            {
                marker.SetActive(true);
            }
            // Fills every slot, with the icon numbers spaced by three: slot 2 shows icon 6.
            for (int slot = 0; slot < PlayerCanvasController.SlotCount; slot++)
            {
                _hud.SetWeaponUI(ArtLibrary.WeaponIcon(slot * 3), (WeaponType)slot, slot * 3);
                _hud.ChangeWeaponAmmoStatus("30/90", (WeaponType)slot);
            }
            _hud.ShowMap();
            // One engine step, so the new objects have been through an update before the caller
            // raises events on them.
            host.StepFrames(1);
        }

        public GameObject Canvas { get; }

        /// <summary>What a busy fight shows, by frame: a kill a second, a toast and a streak every 1.5 s, a hit each half.</summary>
        public void Events(int frame)
        {
            // The player moves on every frame, with or without an event, so the map always has
            // something to follow.
            Turn();
            if (frame % 60 == 0)
            {
                // The kill number picks the names. At frame 180 it is 3, giving "Bruno" and "Juno"
                // with icon 3; the offset of three out of eight keeps the two names different.
                int k = frame / 60;
                _hud.m_UIContainer.m_PlayerMessenger?.SendMessageToPlayer(_nameBytes[k % 8], _nameBytes[(k + 3) % 8],
                    ArtLibrary.WeaponIcon(k % 20), (short)(k % 150), (short)((k * 7) % 150));
            }
            if (frame % 90 == 0)
            {
                // Cycles through five values and two flags, while the streak below runs from 1 to
                // 6. Frame 180 gives 2, 0 and a streak of 3.
                _hud.SetPointToUI(100, frame / 90 % 5, (byte)(frame / 90 % 2), false);
                _hud.SetKillInfo(1 + frame / 90 % 6);
            }
            if (frame % 30 == 0)
            {
                // Each hit comes 210 degrees on from the last, wrapped at 360: frame 30 gives 210
                // and frame 60 gives 60, so successive hits point in clearly different directions.
                _hud.ShowHitDir(frame * 7 % 360);
            }
        }

        /// <summary>
        /// Moves in a straight line and turns 0.02 radians, about 1.15 degrees, so a full turn
        /// takes some 314 frames. Called alone, it keeps the map changing without raising an event.
        /// </summary>
        public void Turn()
        {
            _player.Position += new Vector3(0.2f, 0, 0.1f);
            _player.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f);
        }

        private static EngineTexture Picture(int size)
        {
            var pixels = new Shardfall.Engine.Rendering.Color32[size * size];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // A fixed pattern with green between 90 and 149, the same on every run: x = 2,
                    // y = 0 gives 90 + 62 % 60 = 92.
                    byte g = (byte)(90 + (x * 31 + y * 17) % 60);
                    pixels[y * size + x] = new Shardfall.Engine.Rendering.Color32(40, g, 50, 255);
                }
            }
            return new EngineTexture(size, size, pixels, "BenchMap");
        }
    }

    /// <summary>
    /// The HUD's visible graphics read once, in draw order, as plain Raylib-cs calls: a rectangle per plain image, a
    /// textured quad per picture, and one text call per line at the place the HUD put it.
    /// </summary>
    private sealed class RawHud : IDisposable
    {
        private readonly List<(Rectangle Rect, Raylib_cs.Color Colour)> _rects = [];
        private readonly List<(Texture2D Texture, Rectangle Source, Rectangle Dest, Raylib_cs.Color Tint)> _quads = [];
        private readonly List<(Font Font, string Text, Vector2 At, float Size, Raylib_cs.Color Colour)> _texts = [];
        /// <summary>
        /// One entry per drawn item: 0 for a rectangle, 1 for a textured quad, 2 for a text. It
        /// keeps the order across the three lists, so each item added to a list needs its entry
        /// here in the same step.
        /// </summary>
        private readonly List<int> _order = [];

        public RawHud(GameObject canvas, Log log)
        {
            foreach (Graphic g in canvas.GetComponentsInChildren<Graphic>())
            {
                // Hidden graphics are skipped, or the bare pass would draw more than the HUD does.
                if (!g.Enabled || !g.GameObject.ActiveInHierarchy || g.RectTransform is not { } rt)
                {
                    continue;
                }
                Rect r = rt.ScreenRect;
                var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
                switch (g)
                {
                    // Empty or fully transparent text is left out of the copy.
                    case Text text when text.Value.Length > 0 && text.Color.A > 0:
                        // Scales the font size to screen pixels, as the rectangle already is;
                        // without a canvas the scale is 1.
                        float px = text.FontSize * (rt.Canvas?.ScaleFactor ?? 1f);
                        if ((text.Bold ? UIFont.Bold : UIFont.Regular).For(px, log) is Font font)
                        {
                            Vector2 size = Raylib.MeasureTextEx(font, text.Value, px, 0);
                            // Places the text in the middle of its rectangle: a text 40 wide in a
                            // box 100 wide at x = 10 starts at 10 + 60 / 2 = 40.
                            _texts.Add((font, text.Value, new Vector2(r.X + (r.Width - size.X) / 2, r.Y + (r.Height - size.Y) / 2), px, Rl(text.Color)));
                            _order.Add(2);
                        }
                        break;
                    case Shardfall.Engine.UI.Image image when image.Color.A > 0:
                        // An image with no sprite, or whose sprite has no device texture, goes to
                        // the else branch and becomes a plain rectangle in its colour.
                        if (image.Sprite?.Texture.GetDeviceTexture() is Texture2D tex)
                        {
                            Rect s = image.Sprite.PixelRect;
                            // The source is the sprite's own part of the texture, stretched over
                            // the whole target rectangle.
                            _quads.Add((tex, new Rectangle(s.X, s.Y, s.Width, s.Height), dest, Rl(image.Color)));
                            _order.Add(1);
                        }
                        else
                        {
                            _rects.Add((dest, Rl(image.Color)));
                            _order.Add(0);
                        }
                        break;
                    // Uses the whole texture as source; a picture without a device texture matches
                    // no case and is not drawn.
                    case RawImage picture when picture.Texture?.GetDeviceTexture() is Texture2D t:
                        _quads.Add((t, new Rectangle(0, 0, t.Width, t.Height), dest, Rl(picture.Color)));
                        _order.Add(1);
                        break;
                }
            }
        }

        public int Rectangles => _rects.Count;

        public int Textures => _quads.Count;

        public int Texts => _texts.Count;

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // A separate position for each list; the kinds in the order list say which one moves
            // on.
            int r = 0, q = 0, t = 0;
            foreach (int kind in _order)
            {
                switch (kind)
                {
                    case 0:
                        // Arguments are evaluated left to right, so the rectangle and the colour
                        // come from the same entry and the position moves only afterwards.
                        Raylib.DrawRectangleRec(_rects[r].Rect, _rects[r++].Colour);
                        break;
                    case 1:
                        var (texture, source, dest, tint) = _quads[q++];
                        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
                        break;
                    default:
                        var (font, text, at, size, colour) = _texts[t++];
                        // Spacing 0 has to agree with the spacing used when the text was measured,
                        // or it would no longer sit in the middle.
                        Raylib.DrawTextEx(font, text, at, size, 0, colour);
                        break;
                }
            }
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Nothing to free: the textures and fonts held here were obtained from the HUD's graphics
        /// and the engine's fonts, not loaded by this class.
        /// </summary>
        public void Dispose()
        {
        }

        /// <summary>
        /// Clamps each channel to 0..1 before scaling, so an over-bright value becomes 255 and does
        /// not wrap. The cast drops the fraction: 0.5 becomes 127.
        /// </summary>
        private static Raylib_cs.Color Rl(EngineColor c) =>
            new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255),
                (byte)(Math.Clamp(c.A, 0, 1) * 255));
    }
}
