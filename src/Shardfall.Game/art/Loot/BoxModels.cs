using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art.Models;

namespace Shardfall.Game.Art.Loot;

/// <summary>
/// What a weapon box shows while it holds a weapon: a crate, the weapon turning above it and a glint that catches the
/// eye from far off. One template per weapon id; the model is the box's first child.
/// </summary>
public static class BoxModels
{
    public static readonly Vector3 CrateSize = new(1.2f, 0.55f, 0.7f);

    private static readonly Lazy<Material> _crate = new(() =>
        new Material(ShaderKind.Lit, Color.White, "Crate") { MainTexture = CrateTexture() });

    private static readonly Lazy<Texture> _glint = new(() => Glow.Star(64, "Glint"));

    // One mesh for every crate, so they are drawn together.
    private static readonly Lazy<Mesh> _crateMesh = new(() => Primitives.Box(CrateSize));

    /// <summary>The templates for weapon ids 0 … <paramref name="count"/> − 1; headless ones carry no meshes.</summary>
    public static Template[] Create(int count, bool drawn)
    {
        var templates = new Template[count];
        for (int i = 0; i < count; i++)
        {
            int id = i;
            templates[i] = new Template("BoxWeapon" + id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                () => Build(id, drawn));
        }
        return templates;
    }

    private static GameObject Build(int id, bool drawn)
    {
        var root = new GameObject("BoxWeapon");
        if (!drawn)
        {
            return root;
        }
        var crate = new GameObject("Crate");
        crate.Transform.SetParent(root.Transform, false);
        crate.Transform.LocalPosition = new Vector3(0, CrateSize.Y / 2f, 0);
        MeshRenderer crateRenderer = crate.AddComponent<MeshRenderer>();
        crateRenderer.Mesh = _crateMesh.Value;
        crateRenderer.Material = _crate.Value;

        var weapon = new GameObject("Weapon");
        weapon.Transform.SetParent(root.Transform, false);
        weapon.Transform.LocalPosition = new Vector3(0, CrateSize.Y + 0.45f, 0);
        MeshRenderer weaponRenderer = weapon.AddComponent<MeshRenderer>();
        weaponRenderer.Mesh = ArtLibrary.WeaponMesh(id);
        weaponRenderer.Material = WeaponArt.Material;
        weapon.AddComponent<BoxShowcase>().Phase = id * 0.37f;

        var glint = new GameObject("Glint");
        glint.Transform.SetParent(weapon.Transform, false);
        Billboard billboard = glint.AddComponent<Billboard>();
        billboard.Texture = _glint.Value;
        billboard.Additive = true;
        billboard.Color = new Color(1f, 0.92f, 0.6f, 0.9f);
        billboard.Size = 1.2f;
        return root;
    }

    private static Texture CrateTexture()
    {
        const int Size = 64;
        var pixels = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                bool frame = x < 5 || y < 5 || x >= Size - 5 || y >= Size - 5;
                bool brace = Math.Abs(x - y) < 3 || Math.Abs(x - (Size - 1 - y)) < 3;
                float grain = 0.9f + (0.1f * MathF.Sin((y * 0.9f) + MathF.Sin(x * 0.3f)));
                (float r, float g, float b) = frame || brace ? (0.45f, 0.3f, 0.15f) : (0.7f, 0.52f, 0.3f);
                pixels[(y * Size) + x] = new Color(r * grain, g * grain, b * grain).ToColor32();
            }
        }
        return new Texture(Size, Size, pixels, "Crate");
    }
}

/// <summary>Turns and bobs a box's weapon, and makes its glint pulse, so a filled box reads from a distance.</summary>
public sealed class BoxShowcase : Component
{
    public const float TurnDegreesPerSecond = 60f;

    /// <summary>Offset of this box's bob and pulse, so neighbouring boxes do not beat in step.</summary>
    public float Phase { get; set; }

    private Billboard? _glint;
    private float _baseHeight;

    protected override void OnStart()
    {
        _glint = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Billboard>() : null;
        _baseHeight = Transform.LocalPosition.Y;
    }

    protected override void OnUpdate()
    {
        float t = (float)Time.GameTime + Phase;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * TurnDegreesPerSecond * MathF.PI / 180f);
        Vector3 at = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(at.X, _baseHeight + (0.08f * MathF.Sin(t * 2f)), at.Z);
        if (_glint is not null)
        {
            float pulse = MathF.Max(0f, MathF.Sin(t * 1.7f));
            _glint.Size = 0.4f + (1.4f * pulse * pulse * pulse);
        }
    }
}
