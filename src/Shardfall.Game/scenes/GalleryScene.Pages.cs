/*
 * Builds the gallery's list of pages and the contents of each page. BuildPageList stores builder
 * lambdas only; GalleryController.Show runs one when its page is opened, handing it a fresh 3D
 * root, a fresh canvas and the shared audio source. The 3D pages call Stage for camera, light and
 * ground, then place labels on the flat canvas through Project, which repeats Stage's camera in
 * plain arithmetic. Spin and FirstPersonCycler animate the weapons afterwards. New objects must
 * hang under the given world or canvas, because Show destroys those two when the page turns.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Audio;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Art.Textures;
using Shardfall.Engine.Audio;

namespace Shardfall.Game.Scenes;

public static partial class GalleryScene
{
    /// <summary>
    /// Nine figures 0.8 apart span 6.4 units; at distance 6.2 a 40° view is about 8.0 units wide at
    /// 16:9, so the row fits. Raising the count or spacing needs a check against that width.
    /// </summary>
    private const int FiguresPerPage = 9;
    private const float FigureSpacing = 0.8f;
    private const float CameraDistance = 6.2f;
    /// <summary>
    /// Vertical angle in degrees, shared by Stage's camera and Project; if the two differed, labels
    /// would drift away from their objects.
    /// </summary>
    private const float FieldOfView = 40f;
    private const int FlagsPerPage = 48;

    private static List<GalleryPage> BuildPageList()
    {
        var pages = new List<GalleryPage>();
        int skins = ArtLibrary.Skins.Count;
        for (int start = 0; start < skins; start += FiguresPerPage)
        {
            // The lambda runs long after the loop has ended, so it must capture this per-pass
            // copy; capturing start would give each page the loop's final value.
            int s = start;
            // The last page takes what is left: 20 skins give pages 1-9, 10-18 and 19-20.
            int n = Math.Min(FiguresPerPage, skins - s);
            pages.Add(new GalleryPage($"Skins {s + 1}-{s + n}", c => FigureRow(c,
                [.. Enumerable.Range(s, n).Select(i => (new Outfit(ArtLibrary.SkinMaterial(i)), ArtLibrary.Skins[i].Name))])));
        }
        // The head names set the page count, yet the same index also reads the body and foot
        // names, so those lists must be at least as long. The skins under the gear repeat after
        // four.
        int gear = GearArt.HeadNames.Count;
        for (int start = 0; start < gear; start += FiguresPerPage)
        {
            int s = start;
            int n = Math.Min(FiguresPerPage, gear - s);
            pages.Add(new GalleryPage($"Gear {s + 1}-{s + n}", c => FigureRow(c,
                [.. Enumerable.Range(s, n).Select(i => (new Outfit(ArtLibrary.SkinMaterial(i % 4), i, i, i),
                    $"{GearArt.HeadNames[i]}\n{GearArt.BodyNames[i]}\n{GearArt.FootNames[i]}"))])));
        }
        pages.Add(new GalleryPage("Weapons", WeaponGrid));
        pages.Add(new GalleryPage("Weapons in hand", WeaponsInHand));
        pages.Add(new GalleryPage("Icons", IconGrid));
        for (int start = 0; start < FlagArt.Count; start += FlagsPerPage)
        {
            int s = start;
            // Flag titles count from 0, unlike skins and gear, to match the ids printed under the
            // flags: the first full page is "Flags 0-47".
            pages.Add(new GalleryPage($"Flags {s}-{Math.Min(FlagArt.Count, s + FlagsPerPage) - 1}", c => FlagGrid(c, s)));
        }
        pages.Add(new GalleryPage("Sounds", SoundPage));
        return pages;
    }

    /// <summary>Camera, sun, ground and a soft sky for the 3D pages.</summary>
    private static Camera Stage(GalleryPageContext c, Vector3 cameraAt, Vector3 lookAt)
    {
        // These settings belong to the render world, not to the page's root, so destroying the
        // page does not put them back.
        RenderSettings settings = RenderWorld.Current.Settings;
        settings.FogEnabled = false;
        settings.AmbientLight = new Color(0.45f, 0.46f, 0.52f);
        var sun = new GameObject("Sun");
        sun.Transform.SetParent(c.World, false);
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(40f, 25f, 0);
        Light light = sun.AddComponent<Light>();
        light.Intensity = 0.85f;
        var cam = new GameObject("Main Camera");
        cam.Transform.SetParent(c.World, false);
        Camera camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = FieldOfView;
        camera.BackgroundColor = new Color(0.2f, 0.24f, 0.32f);
        // The position has to be set before LookAt, which aims from where the camera stands.
        cam.Transform.Position = cameraAt;
        cam.Transform.LookAt(lookAt);
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(c.World, false);
        MeshRenderer r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Plane(40, 40);
        r.Material = new Material(ShaderKind.Lit, new Color(0.32f, 0.36f, 0.34f), "GalleryGround");
        return camera;
    }

    /// <summary>Figures in a row with their names below; labels line up with the figures on a 16:9 screen.</summary>
    private static void FigureRow(GalleryPageContext c, List<(Outfit Outfit, string Label)> figures)
    {
        Stage(c, new Vector3(0, 1.0f, -CameraDistance), new Vector3(0, 0.95f, 0));
        // Centres the row on x = 0: nine figures start at -3.2 and end at 3.2.
        float x0 = -(figures.Count - 1) * FigureSpacing / 2;
        for (int i = 0; i < figures.Count; i++)
        {
            var at = new Vector3(x0 + (i * FigureSpacing), 0, 0);
            GameObject f = CharacterArt.Create("Figure" + i, at, figures[i].Outfit);
            f.Transform.SetParent(c.World, true);
            // Turns each figure towards the camera and fans the row by 4° a step: with nine
            // figures the angles run from 164° through 180° to 196°.
            f.Transform.Rotation = MathUtil.FromEulerDegrees(0, 180f + ((i - (figures.Count / 2)) * 4f), 0);
            // The second argument must equal the camera position given to Stage above. The middle
            // figure of nine lands at about (640, 528), just under its feet.
            Vector2 screen = Project(at + new Vector3(0, -0.05f, 0), new Vector3(0, 1.0f, -CameraDistance));
            Text label = Widgets.Label(c.Canvas, "Label" + i, figures[i].Label, 17, TextAnchor.UpperCenter);
            // Moving left by 70, half the label's width, centres the text under the projected
            // point.
            label.RectTransform.Place(Vector2.Zero, screen - new Vector2(70, 0), new Vector2(140, 80));
            label.RectTransform.Pivot = Vector2.Zero;
        }
    }

    private static void WeaponGrid(GalleryPageContext c)
    {
        const int Columns = 8;
        var camAt = new Vector3(0, 0, -CameraDistance);
        Camera camera = Stage(c, camAt, Vector3.Zero);
        camera.BackgroundColor = new Color(0.16f, 0.18f, 0.24f);
        // Division rounded up, so a part-filled last row counts: 20 weapons give 27 / 8 = 3 rows.
        int rows = (WeaponArt.Count + Columns - 1) / Columns;
        for (int id = 0; id < WeaponArt.Count; id++)
        {
            int col = id % Columns, row = id / Columns;
            // Both axes are centred, and row 0 is at the top because world Y points up. With three
            // rows, weapon 0 sits at (-3.325, 0.61).
            var at = new Vector3((col - ((Columns - 1) / 2f)) * 0.95f, (((rows - 1) / 2f) - row) * 0.56f + 0.05f, 0);
            Mesh mesh = ArtLibrary.WeaponMesh(id);
            // The longest side decides the scale: a mesh 1.0 long gets 0.8, while one shorter than
            // about 0.57 stops at 1.4. No side ends up longer than 0.8, which stays inside the
            // 0.95 column step.
            Vector3 size = mesh.Bounds.Size;
            // One scale for all but the longest, so a pistol stays smaller than a rifle.
            float scale = MathF.Min(0.8f / MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 1.4f);
            var holder = new GameObject(WeaponArt.Names[id]);
            holder.Transform.SetParent(c.World, false);
            holder.Transform.Position = at;
            holder.AddComponent<Spin>().Phase = id * 0.4f;
            var model = new GameObject("Mesh");
            model.Transform.SetParent(holder.Transform, false);
            model.Transform.LocalScale = new Vector3(scale);
            // The offset is multiplied by the scale because it applies to the already scaled mesh.
            // It puts the mesh's centre on the holder's origin, so Spin turns the weapon about its
            // middle.
            model.Transform.LocalPosition = -mesh.Bounds.Center * scale;
            MeshRenderer r = model.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = WeaponArt.Material;
            Vector2 screen = Project(at + new Vector3(0, -0.2f, 0), camAt);
            Text label = Widgets.Label(c.Canvas, "Label" + id, $"{id} {WeaponArt.Names[id]}", 14, TextAnchor.UpperCenter);
            label.RectTransform.Place(Vector2.Zero, screen - new Vector2(80, 0), new Vector2(160, 20));
            label.RectTransform.Pivot = Vector2.Zero;
        }
    }

    private static void WeaponsInHand(GalleryPageContext c)
    {
        Camera camera = Stage(c, new Vector3(0, 1.2f, -CameraDistance), new Vector3(0, 1.0f, 0));
        int[] ids = [0, 6, 5, 13, 28, 20, 31, 38, 43];
        float x0 = -(ids.Length - 1) * FigureSpacing / 2;
        for (int i = 0; i < ids.Length; i++)
        {
            var at = new Vector3(x0 + (i * FigureSpacing), 0, 0);
            GameObject f = CharacterArt.Create("Holder" + i, at, new Outfit(ArtLibrary.SkinMaterial(i + 1), WeaponId: ids[i]));
            f.Transform.SetParent(c.World, true);
            f.Transform.Rotation = MathUtil.FromEulerDegrees(0, 140f, 0);
            f.GetComponent<Animator>()?.Parameters.SetBool(FigurePose.AimParameter, true);
        }
        // SHARDFALL_GALLERY_WEAPON holds one weapon in first person instead of cycling through them.
        bool one = int.TryParse(Environment.GetEnvironmentVariable("SHARDFALL_GALLERY_WEAPON"), out int held);
        GameObject fp = CharacterArt.CreateFirstPerson(camera.Transform, ArtLibrary.SkinMaterial(2), one ? held : 0).GameObject;
        // The cycler starts from id 0, the weapon just created, and waits until Skin is set.
        if (!one)
        {
            fp.AddComponent<FirstPersonCycler>().Skin = ArtLibrary.SkinMaterial(2);
        }
        Text note = Widgets.Label(c.Canvas, "Note", "Third person: aiming figures.  First person: the arms at the lower right cycle through every weapon.", 18, TextAnchor.MiddleCenter);
        note.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(1200, 30));
    }

    private static void IconGrid(GalleryPageContext c)
    {
        Widgets.Panel(c.Canvas, "Backdrop", new Color(0.2f, 0.22f, 0.28f)).RectTransform.Stretch();
        RectTransform grid = Widgets.Element(c.Canvas, "Icons");
        // The 56 at the top keeps the grid clear of the 44-unit header bar.
        grid.Stretch(14, 56, 14, 10);
        GridLayoutGroup layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(62, 62);
        layout.Spacing = 5;
        var art = ArtLibrary.GenerateAll(withSounds: false);
        // The order of joining is the order of the cells: weapons, skins, head, body and foot
        // gear, then the five single icons.
        IEnumerable<Sprite> all = art.WeaponSprites.Concat(art.SkinSprites).Concat(art.HeadGears).Concat(art.BodyGears)
            .Concat(art.FootGears).Concat([ArtLibrary.CoinSprite, ArtLibrary.GemSprite, ArtLibrary.HealthSprite,
                ArtLibrary.ArmorSprite, ArtLibrary.AmmoSprite]);
        int i = 0;
        foreach (Sprite s in all)
        {
            Image cell = Widgets.Panel(grid.Transform, "Icon" + i++, new Color(0.3f, 0.32f, 0.4f));
            Image icon = Widgets.Panel(cell.Transform, "Picture", Color.White);
            icon.Sprite = s;
            icon.PreserveAspect = true;
            icon.RectTransform.Stretch(2, 2, 2, 2);
        }
    }

    private static void FlagGrid(GalleryPageContext c, int start)
    {
        Widgets.Panel(c.Canvas, "Backdrop", new Color(0.2f, 0.22f, 0.28f)).RectTransform.Stretch();
        RectTransform grid = Widgets.Element(c.Canvas, "Flags");
        grid.Stretch(16, 56, 16, 8);
        GridLayoutGroup layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(150, 100);
        layout.Spacing = 7;
        // Eight columns make six rows of a full page of 48. They take 635 units of height, within
        // the 656 left between header and bottom margin.
        layout.Columns = 8;
        IReadOnlyList<string> names = FlagArt.Names;
        for (int i = start; i < Math.Min(FlagArt.Count, start + FlagsPerPage); i++)
        {
            RectTransform cell = Widgets.Element(grid.Transform, "Flag" + i);
            RectTransform picture = Widgets.Element(cell.Transform, "Picture");
            picture.Stretch(12, 0, 12, 20);
            picture.GameObject.AddComponent<RawImage>().Texture = ArtLibrary.Flag(i);
            Text label = Widgets.Label(cell.Transform, "Name", $"{i} {names[i]}", 13, TextAnchor.MiddleCenter);
            // Anchored to the cell's bottom edge and 18 high, so it fits the 20 units the picture
            // leaves free there.
            label.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 18));
        }
    }

    private static void SoundPage(GalleryPageContext c)
    {
        Widgets.Panel(c.Canvas, "Backdrop", new Color(0.16f, 0.17f, 0.22f)).RectTransform.Stretch();
        RectTransform grid = Widgets.Element(c.Canvas, "Sounds");
        grid.Stretch(16, 56, 16, 8);
        GridLayoutGroup layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(200, 34);
        layout.Spacing = 6;
        layout.Columns = 6;
        Widgets.Button(grid.Transform, "Stop", "Stop", () => c.Audio.Stop()).GetComponent<Image>()!.Color = new Color(0.7f, 0.25f, 0.25f);
        foreach (string name in SoundBank.Names)
        {
            string n = name;
            Button b = Widgets.Button(grid.Transform, "Sound " + n, n, () =>
            {
                // One source serves all the buttons, so a new sound cuts off the previous one.
                // Loop is set on every click, or a short effect played after music would repeat.
                AudioSource a = c.Audio;
                a.Stop();
                a.Clip = SoundBank.Get(n);
                a.Loop = n is SoundBank.MenuMusic or SoundBank.MatchMusic or SoundBank.MinigunIdle;
                a.Play();
            });
            Text t = b.GameObject.GetComponentInChildren<Text>()!;
            t.FontSize = 16;
        }
    }

    /// <summary>Screen point (canvas units, 1280×720, +Y down) of a world point seen by a camera looking +Z.</summary>
    private static Vector2 Project(Vector3 world, Vector3 camera)
    {
        // Half the view's height at depth 1. Dividing by depth times this gives -1 to 1 across the
        // screen, and a point straight ahead maps to (640, 360). The point must lie in front of
        // the camera, and camera tilt is ignored.
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        Vector3 d = world - camera;
        float x = d.X / (d.Z * t * (16f / 9f));
        float y = d.Y / (d.Z * t);
        return new Vector2((x + 1) * 640, (1 - y) * 360);
    }
}

/// <summary>Turns its object slowly about Y, so a model shows every side.</summary>
public sealed class Spin : Component
{
    public float Phase { get; set; }

    /// <summary>
    /// Swings between 40° and 140° instead of turning fully round. The angle comes from the clock,
    /// not from added steps, so frame rate does not change it; Phase, in radians, keeps neighbours
    /// out of step.
    /// </summary>
    protected override void OnUpdate() =>
        Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90f + (MathF.Sin((float)Host.Clock.GameTime * 0.6f + Phase) * 50f), 0);
}

/// <summary>Replaces the first-person arms' weapon every second and a half, through every weapon id.</summary>
public sealed class FirstPersonCycler : Component
{
    private int _id;
    private float _left = 1.5f;

    public Material? Skin { get; set; }

    protected override void OnUpdate()
    {
        _left -= Host.Clock.DeltaTime;
        // The timer keeps running while the skin or parent is missing, so the swap then happens on
        // the first update that has both.
        if (_left > 0 || Skin is null || Transform.Parent is not { } camera)
        {
            return;
        }
        _left = 1.5f;
        _id = (_id + 1) % WeaponArt.Count;
        GameObject next = CharacterArt.CreateFirstPerson(camera, Skin, _id).GameObject;
        // A new component would start again at id 0 and show weapon 1 each time, so the id and
        // skin are handed on.
        next.AddComponent<FirstPersonCycler>().Continue(_id, Skin);
        // Destroyed last, once its parent, skin and id have been passed to the successor.
        GameObject.Destroy(GameObject);
    }

    private void Continue(int id, Material skin)
    {
        _id = id;
        Skin = skin;
    }
}
