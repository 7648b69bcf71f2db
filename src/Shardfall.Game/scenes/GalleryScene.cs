using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Scenes;

/// <summary>
/// The art review scene "Gallery": every skin on the figure, every gear, every weapon (on its own, in hand and in
/// first person), every icon, every flag with its name, and a page of buttons that play each sound. Left and right
/// arrows (or the buttons) turn the pages; SHARDFALL_GALLERY_PAGE picks the first page shown.
/// </summary>
public static partial class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>Environment variable naming the first page (its number from 1, or its title).</summary>
    public const string PageVariable = "SHARDFALL_GALLERY_PAGE";

    public static void Build()
    {
        var root = new GameObject("Gallery");
        GalleryController controller = root.AddComponent<GalleryController>();
        controller.Pages = BuildPageList();
        controller.Show(StartPage(controller.Pages, Environment.GetEnvironmentVariable(PageVariable)));
    }

    /// <summary>The page to open first for <paramref name="request"/> (a 1-based number or a title); 0 otherwise.</summary>
    public static int StartPage(IReadOnlyList<GalleryPage> pages, string? request)
    {
        if (string.IsNullOrWhiteSpace(request))
        {
            return 0;
        }
        if (int.TryParse(request, out int n) && n >= 1 && n <= pages.Count)
        {
            return n - 1;
        }
        for (int i = 0; i < pages.Count; i++)
        {
            if (pages[i].Title.StartsWith(request.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }
        return 0;
    }
}

/// <summary>One page of the gallery: its title and the builder of its 3D objects and interface.</summary>
public sealed record GalleryPage(string Title, Action<GalleryPageContext> Build);

/// <summary>What a page builds into: its 3D root, its canvas and the gallery's audio source.</summary>
public sealed record GalleryPageContext(Transform World, Transform Canvas, AudioSource Audio);

/// <summary>Shows one page at a time and turns pages from the keyboard or the header buttons.</summary>
public sealed class GalleryController : Component
{
    private GameObject? _world;
    private GameObject? _canvas;
    private AudioSource? _audio;
    private Text? _title;

    public IReadOnlyList<GalleryPage> Pages { get; set; } = [];

    public int Current { get; private set; } = -1;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown))
        {
            Show((Current + 1) % Pages.Count);
        }
        else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp))
        {
            Show((Current + Pages.Count - 1) % Pages.Count);
        }
    }

    /// <summary>Replaces the shown page with page <paramref name="index"/>.</summary>
    public void Show(int index)
    {
        if (Pages.Count == 0)
        {
            return;
        }
        GameObject.Destroy(_world);
        GameObject.Destroy(_canvas);
        if (_audio is null)
        {
            var a = new GameObject("GalleryAudio");
            a.Transform.SetParent(Transform, false);
            _audio = a.AddComponent<AudioSource>();
            a.AddComponent<AudioListener>();
        }
        _audio.Stop();
        Current = Math.Clamp(index, 0, Pages.Count - 1);
        _world = new GameObject("GalleryWorld");
        Canvas canvas = Widgets.Canvas("GalleryCanvas");
        _canvas = canvas.GameObject;
        RectTransform rect = canvas.GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        BuildHeader(canvas.Transform);
        Pages[Current].Build(new GalleryPageContext(_world.Transform, canvas.Transform, _audio));
    }

    private void BuildHeader(Transform canvas)
    {
        Image bar = Widgets.Panel(canvas, "Header", new Color(0.08f, 0.09f, 0.12f, 0.9f));
        bar.RectTransform.Set(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, 44));
        _title = Widgets.Label(bar.Transform, "Title",
            $"Gallery · {Pages[Current].Title}   ({Current + 1}/{Pages.Count})   ← → turn pages", 22,
            TextAnchor.MiddleLeft);
        _title.Bold = true;
        _title.RectTransform.Stretch(16, 0, 260, 0);
        Button prev = Widgets.Button(bar.Transform, "Prev", "◀ Prev", () => Show((Current + Pages.Count - 1) % Pages.Count));
        prev.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-130, 4), new Vector2(110, 36));
        Button next = Widgets.Button(bar.Transform, "Next", "Next ▶", () => Show((Current + 1) % Pages.Count));
        next.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-10, 4), new Vector2(110, 36));
    }
}
