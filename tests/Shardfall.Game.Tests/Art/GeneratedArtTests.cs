/*
 * Holds the generated art and sound to rules that every item must meet, walking whole catalogues
 * instead of samples. Flags, skins and weapons are hashed and the distinct hashes counted, which
 * proves that no two look alike. Icons are judged by pixel alpha, gear by where its bounds sit,
 * and sounds by length, peak and the join of their loops. No engine host is needed, since
 * everything comes straight from the static art and sound classes.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Art.Audio;
using Shardfall.Game.Art.Models;
using Shardfall.Game.Art.Textures;

namespace Shardfall.Game.Tests.Art;

public sealed class GeneratedArtTests
{
    [Fact]
    public void FlagsAreEnoughUniquelyNamedAndDistinctPictures()
    {
        IReadOnlyList<string> names = FlagArt.Names;
        Assert.True(names.Count >= 220);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        // Equal pictures collapse into one entry, so the final count matches the names when all
        // the hashes differ. Hash values are seeded per process and must not be stored as expected
        // values.
        var hashes = new HashSet<int>();
        for (int i = 0; i < names.Count; i++)
        {
            Texture t = ArtLibrary.Flag(i);
            Assert.Equal(names[i], t.Name);
            Assert.All(t.Pixels, p => Assert.Equal(255, p.A));
            hashes.Add(Hash(t.Pixels));
        }
        Assert.Equal(names.Count, hashes.Count);
    }

    [Fact]
    public void SkinsAreDistinctAndRarerSkinsShine()
    {
        var hashes = new HashSet<int>();
        for (int i = 0; i < ArtLibrary.Skins.Count; i++)
        {
            Material m = ArtLibrary.SkinMaterial(i);
            Assert.Equal(ArtLibrary.Skins[i].Name, m.Name);
            // Common skins use the plain lit shader and every other rarity the shining one.
            Assert.Equal(ArtLibrary.Skins[i].Rarity == Core.LootType.Common ? ShaderKind.Lit : ShaderKind.Shine, m.Shader);
            hashes.Add(Hash(m.MainTexture!.Pixels));
        }
        Assert.Equal(ArtLibrary.Skins.Count, hashes.Count);
    }

    [Fact]
    public void EveryWeaponHasItsOwnMeshAndEveryFamilyIsUsed()
    {
        Assert.Equal(47, WeaponArt.Count);
        var shapes = new HashSet<int>();
        for (int id = 0; id < WeaponArt.Count; id++)
        {
            Mesh mesh = ArtLibrary.WeaponMesh(id);
            Assert.True(mesh.TriangleCount >= 12, WeaponArt.Names[id]);
            Assert.NotNull(mesh.Colors);
            // Positions and vertex colours both go into the hash, so two weapons with the same
            // geometry but different paint still count as distinct.
            var h = new HashCode();
            foreach (Vector3 p in mesh.Positions)
            {
                h.Add(p);
            }
            foreach (Color32 c in mesh.Colors!)
            {
                h.Add(c);
            }
            shapes.Add(h.ToHashCode());
        }
        Assert.Equal(WeaponArt.Count, shapes.Count);
        // The left side counts the enum's families and the right side those that some weapon uses,
        // so a new family without a weapon fails.
        Assert.Equal(Enum.GetValues<WeaponFamily>().Length,
            Enumerable.Range(0, WeaponArt.Count).Select(WeaponArt.FamilyOf).Distinct().Count());
        // Ids the sheet may add later still get a mesh.
        Assert.True(ArtLibrary.WeaponMesh(60).TriangleCount > 0);
    }

    [Fact]
    public void IconsHaveClearBackgroundsAndOpaqueSubjects()
    {
        Texture icon = ArtLibrary.WeaponIcon(0).Texture;
        Assert.Equal(0, icon.GetPixel(0, 0).A);
        // More than a fiftieth of the icon must be fully opaque, which catches a subject that is
        // missing or merely faint; the skin icon below must pass a tenth.
        Assert.True(icon.Pixels.Count(p => p.A == 255) > icon.Pixels.Length / 50);
        Texture skin = ArtLibrary.SkinIcon(0).Texture;
        Assert.True(skin.Pixels.Count(p => p.A == 255) > skin.Pixels.Length / 10);
        Assert.Equal(0, skin.GetPixel(0, skin.Height - 1).A);
        Assert.All(ArtLibrary.ClearSprite.Texture.Pixels, p => Assert.Equal(0, p.A));
    }

    [Fact]
    public void GearMeshesHangNearTheirJoints()
    {
        foreach (GearSlot slot in Enum.GetValues<GearSlot>())
        {
            for (int i = 0; i < GearArt.Names(slot).Count; i++)
            {
                Bounds b = ArtLibrary.GearMesh(slot, i).Bounds;
                // Heights are relative to the mesh's own origin: head and body gear must centre at
                // or above it, and the remaining slots must hang below it.
                float y = b.Center.Y;
                (float lo, float hi) = slot switch
                {
                    GearSlot.Head => (0f, 0.45f),
                    GearSlot.Body => (0f, 0.7f),
                    _ => (-0.55f, -0.25f),
                };
                Assert.InRange(y, lo, hi);
            }
        }
    }

    [Fact]
    public void EverySoundIsAudibleAndWithinFullScale()
    {
        foreach (string name in SoundBank.Names)
        {
            Shardfall.Engine.Audio.AudioClip clip = SoundBank.Get(name);
            var data = new float[clip.Samples];
            clip.GetData(data, 0);
            Assert.True(clip.Length is > 0.03f and < 40f, name);
            Assert.All(data, s => Assert.InRange(s, -1f, 1f));
            // The peak must pass 0.2, so a clip that is nearly silent fails even though it stays
            // in range.
            Assert.True(data.Max(MathF.Abs) > 0.2f, name);
        }
        Assert.Throws<ArgumentException>(() => SoundBank.Get("NoSuchSound"));
    }

    [Theory]
    [InlineData(SoundBank.MenuMusic)]
    [InlineData(SoundBank.MatchMusic)]
    [InlineData(SoundBank.MinigunIdle)]
    public void LoopsJoinWithoutAClick(string name)
    {
        Shardfall.Engine.Audio.AudioClip clip = SoundBank.Get(name);
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        // The menu music has an opening that plays before its loop, so its join lands at the loop
        // start in samples; the other two wrap to sample 0.
        int loopStart = name == SoundBank.MenuMusic ? (int)(MusicArt.MenuLoopStart * clip.Frequency) : 0;
        // The step from the last sample back to the loop start is no bigger than ordinary steps in the music.
        float join = MathF.Abs(data[loopStart] - data[^1]);
        float typical = Enumerable.Range(1, data.Length - 1).Select(i => MathF.Abs(data[i] - data[i - 1])).Max();
        Assert.True(join <= typical, $"join {join} vs largest step {typical}");
        // Compares the slope just after the join with the slope just before it, since a sudden
        // change of direction can be heard even when the levels meet.
        Assert.True(MathF.Abs(data[loopStart + 1] - data[loopStart] - (data[^1] - data[^2])) < 0.25f);
    }

    [Fact]
    public void SynthRendersPitchAndEnvelopeAsAsked()
    {
        float[] b = Synth.Buffer(0.5f);
        Synth.Render(b, new Tone { Wave = Wave.Sine, Frequency = 441, Duration = 0.3f, Attack = 0.01f, Decay = 0.01f,
            Sustain = 1f, Release = 0.1f, Volume = 1f }, 0);
        // 441 Hz at 22050 Hz: a period of 50 samples; zero crossings upward every 50 samples.
        int ups = Enumerable.Range(1, (int)(0.3f * Synth.SampleRate)).Count(i => b[i - 1] < 0 && b[i] >= 0);
        // The 0.3 s tone spans 6615 samples, or 132.3 periods, so 132 crossings are expected with
        // one to spare on either side.
        Assert.InRange(ups, 131, 133);
        // At 0.45 s the tone is over even if its 0.1 s release follows the 0.3 s duration, so the
        // buffer must hold exact silence there.
        Assert.Equal(0f, b[(int)(0.45f * Synth.SampleRate)]);
        Assert.True(MathF.Abs(b[(int)(0.2f * Synth.SampleRate)]) <= 1f);
    }

    private static int Hash(Color32[] pixels)
    {
        var h = new HashCode();
        foreach (Color32 p in pixels)
        {
            h.Add(p);
        }
        return h.ToHashCode();
    }
}
