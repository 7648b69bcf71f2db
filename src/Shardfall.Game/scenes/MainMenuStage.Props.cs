/*
 * Builds the two props on the right of the menu stage, the weapon rack and the free-coin chest,
 * and hands back the object through which each is driven later. The rack method returns the holder
 * of the slots, and each slot gets one hidden model per weapon id, scaled and centred to fit. The
 * chest is assembled from boxes under one scaled root that carries an Animator with no pose of its
 * own. ChestLid reads that animator's state and progress late in each frame and turns them into
 * lid angle, glow and coin visibility.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Menus;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Scenes;

public static partial class MainMenuStage
{
    /// <summary>Largest extent of a weapon model on the rack, in metres.</summary>
    private const float RackModelSize = 0.8f;

    /// <summary>
    /// A rack on the right with <see cref="MainMenuController.WeaponSlotCount"/> display slots, each holding every
    /// weapon model (all hidden: the menu shows one per slot).
    /// </summary>
    private static Transform BuildWeaponRack()
    {
        var rack = new GameObject("WeaponRack");
        // Right of the figure, back from the chest, so that all five slots show; the mission board has the left.
        rack.Transform.Position = new Vector3(1.5f, 0, 1.75f);
        rack.Transform.Rotation = MathUtil.FromEulerDegrees(0, -16f, 0);
        var board = new GameObject("RackBoard");
        board.Transform.SetParent(rack.Transform, false);
        board.Transform.LocalPosition = new Vector3(0, 1.2f, 0.35f);
        MeshRenderer boardRenderer = board.AddComponent<MeshRenderer>();
        boardRenderer.Mesh = Primitives.Box(new Vector3(1.5f, 2.3f, 0.08f));
        boardRenderer.Material = new Material(ShaderKind.Lit, new Color(0.22f, 0.2f, 0.3f), "RackBoard");

        var holder = new GameObject("WeaponSlots");
        holder.Transform.SetParent(rack.Transform, false);
        Mesh peg = Primitives.Box(new Vector3(1.3f, 0.04f, 0.12f));
        var pegMaterial = new Material(ShaderKind.Shine, new Color(0.55f, 0.5f, 0.6f), "RackPeg");
        for (int s = 0; s < MainMenuController.WeaponSlotCount; s++)
        {
            var slot = new GameObject("Slot" + s);
            slot.Transform.SetParent(holder.Transform, false);
            // Slots climb in steps of 0.43 from 0.35, so five of them end at 2.07, inside the
            // board, which spans 0.05 to 2.35. A sixth would land at 2.5, above its top edge.
            slot.Transform.LocalPosition = new Vector3(0, 0.35f + (s * 0.43f), 0.12f);
            var pegObject = new GameObject("Peg");
            // Pegs hang from the rack, not from the slot or the holder. That leaves the holder
            // with slots as its only children and a slot with weapon models only, so child order
            // matches slot number and weapon id.
            pegObject.Transform.SetParent(rack.Transform, false);
            pegObject.Transform.LocalPosition = slot.Transform.LocalPosition + new Vector3(0, -0.14f, 0.12f);
            MeshRenderer pegRenderer = pegObject.AddComponent<MeshRenderer>();
            pegRenderer.Mesh = peg;
            pegRenderer.Material = pegMaterial;
            for (int id = 0; id < PlayerData.WeaponCount; id++)
            {
                AddWeaponModel(slot.Transform, id);
            }
        }
        return holder.Transform;
    }

    /// <summary>
    /// Adds one hidden weapon to a slot, sized so that weapons of very different dimensions fill
    /// the same space and sit centred on the slot's origin.
    /// </summary>
    private static void AddWeaponModel(Transform slot, int weaponId)
    {
        Mesh mesh = ArtLibrary.WeaponMesh(weaponId);
        Vector3 size = mesh.Bounds.Size;
        // The longest side becomes 0.8 and the others keep their proportions: a mesh of 1.6 by 0.4
        // by 0.2 gets scale 0.5. The longest side is the divisor, so the mesh needs a non-zero
        // extent.
        float scale = RackModelSize / MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var model = new GameObject("Weapon" + weaponId);
        model.SetActive(false);
        model.Transform.SetParent(slot, false);
        // Side on, muzzle towards the figure, as a rack shows guns; end on, a long grip hung below the board.
        Quaternion sideOn = MathUtil.FromEulerDegrees(0, -90f, 0);
        model.Transform.LocalScale = new Vector3(scale);
        model.Transform.LocalRotation = sideOn;
        // A mesh's origin need not be its middle. The centre is turned and scaled just as the mesh
        // will be, then negated, so it lands on the slot; a change to the rotation or scale has to
        // reach this line too.
        model.Transform.LocalPosition = -Vector3.Transform(mesh.Bounds.Center, sideOn) * scale;
        MeshRenderer r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = WeaponArt.Material;
    }

    /// <summary>
    /// The free-coin chest at the front right: a body, a lid that swings open in the "Open" state and shut in "Close",
    /// gold coins that glow inside, and the collider a click must hit.
    /// </summary>
    private static GameObject BuildBox()
    {
        var box = new GameObject("FreeCoinBox");
        box.Transform.Position = new Vector3(1.85f, 0.02f, -0.55f);
        box.Transform.Rotation = MathUtil.FromEulerDegrees(0, -24f, 0);
        // The sizes and offsets below are in the chest's own space before this scale, so the
        // body's width of 0.8 ends up as 0.64 on the stage.
        box.Transform.LocalScale = new Vector3(0.8f);
        var wood = new Material(ShaderKind.Lit, new Color(0.45f, 0.25f, 0.12f), "ChestWood");
        var gold = new Material(ShaderKind.Shine, new Color(0.95f, 0.72f, 0.2f), "ChestGold");
        Part(box.Transform, "Body", new Vector3(0, 0.2f, 0), Primitives.Box(new Vector3(0.8f, 0.4f, 0.52f)), wood);
        // Larger than the body by 0.04 in width and depth, so the band stands out 0.02 on each
        // side instead of sharing the wood's faces.
        Part(box.Transform, "Band", new Vector3(0, 0.2f, 0), Primitives.Box(new Vector3(0.84f, 0.08f, 0.56f)), gold);
        var coinMaterial = new Material(ShaderKind.Unlit, new Color(1f, 0.85f, 0.3f), "ChestCoins");
        // The body is a solid box with its top at 0.4. The coins reach 0.41, and only that last
        // 0.01 shows above the wood.
        GameObject coins = Part(box.Transform, "Coins", new Vector3(0, 0.38f, 0), Primitives.Box(new Vector3(0.7f, 0.06f, 0.42f)), coinMaterial);

        // The lid turns about the body's back top edge.
        var hinge = new GameObject("Lid");
        hinge.Transform.SetParent(box.Transform, false);
        // Half the body's depth of 0.52 puts the pivot at the back edge. The lid parts are offset
        // by -0.26 to bring them back over the body; moving the hinge means moving them as well.
        hinge.Transform.LocalPosition = new Vector3(0, 0.4f, 0.26f);
        Part(hinge.Transform, "LidWood", new Vector3(0, 0.07f, -0.26f), Primitives.Box(new Vector3(0.8f, 0.14f, 0.52f)), wood);
        Part(hinge.Transform, "LidBand", new Vector3(0, 0.07f, -0.26f), Primitives.Box(new Vector3(0.2f, 0.16f, 0.56f)), gold);
        Part(hinge.Transform, "Lock", new Vector3(0, 0f, -0.54f), Primitives.Box(new Vector3(0.12f, 0.14f, 0.05f)), gold);

        var glow = new GameObject("Glow");
        glow.Transform.SetParent(box.Transform, false);
        glow.Transform.LocalPosition = new Vector3(0, 0.7f, -0.2f);
        Light light = glow.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.8f, 0.35f);
        light.Range = 2.5f;
        // Dark until ChestLid sets the intensity from how far the lid is open.
        light.Intensity = 0;

        var hit = new GameObject(MainMenuFreeCoin.ColliderName);
        hit.Transform.SetParent(box.Transform, false);
        // A child of the chest and not of the hinge, so the click area stays put while the lid
        // swings. It spans heights -0.025 to 0.625, which covers the closed lid.
        hit.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        hit.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.65f, 0.6f);

        Animator animator = box.AddComponent<Animator>();
        animator.AddState(MainMenuFreeCoin.CloseState, 0.6f, loop: false);
        animator.AddState(MainMenuFreeCoin.OpenState, 0.8f, loop: false);
        // ChestLid shows Close as fully open at progress 0 and shut at 1, so the chest has to
        // enter the state at its end to appear shut from the start.
        animator.Play(MainMenuFreeCoin.CloseState, 1f);
        ChestLid lid = box.AddComponent<ChestLid>();
        lid.Hinge = hinge.Transform;
        lid.Glow = light;
        lid.Coins = coins;
        return box;
    }

    /// <summary>
    /// The position is relative to the parent, so parts given to the hinge turn with the lid.
    /// </summary>
    private static GameObject Part(Transform parent, string name, Vector3 position, Mesh mesh, Material material)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = position;
        MeshRenderer r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return part;
    }

    /// <summary>Poses the chest's lid, glow and coins from its animator's "Open" and "Close" states.</summary>
    private sealed class ChestLid : Component
    {
        private const float OpenDegrees = 110f;

        public Transform? Hinge { get; set; }

        public Light? Glow { get; set; }

        public GameObject? Coins { get; set; }

        protected override void OnLateUpdate()
        {
            // The pose is recomputed from the animator alone, with nothing carried over between
            // frames. Without an animator or a hinge there is nothing to pose.
            Animator? animator = GetComponent<Animator>();
            if (animator is null || Hinge is null)
            {
                return;
            }
            float t = Math.Clamp(animator.NormalizedTime(), 0f, 1f);
            // Fast at first, then slowing to rest: halfway through the state the movement is
            // already 0.75 done.
            float eased = 1 - ((1 - t) * (1 - t));
            // Any state other than Open counts as closing. At half time Open gives 0.75, a lid
            // angle of 82.5 degrees, and Close gives 0.25, or 27.5 degrees.
            float open = animator.IsInState(MainMenuFreeCoin.OpenState) ? eased : 1 - eased;
            Hinge.LocalRotation = MathUtil.FromEulerDegrees(-OpenDegrees * open, 0, 0);
            if (Glow is not null)
            {
                // Swings between 0.7 and 1, so a fully open chest glows at 1.12 to 1.6; the factor
                // open below fades that to nothing as the lid shuts.
                float pulse = 0.85f + (0.15f * MathF.Sin((float)Host.Clock.GameTime * 3f));
                Glow.Intensity = 1.6f * open * pulse;
            }
            // The coins poke slightly into the closed lid, so they are hidden once it is within
            // 5.5 degrees of shut.
            Coins?.SetActive(open > 0.05f);
        }
    }
}
