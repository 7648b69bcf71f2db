/*
 * Checks how a material's parameters become the values an interface shader uses, and how image
 * rectangles become texture coordinates for the shine band. The first two tests call pure
 * conversions and need no interface. The last one steps a whole canvas without a window, to show
 * that materials leave alpha and raycasts working while the shader itself stays unloaded.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Engine.Tests.UI;

public sealed class ImageMaterialTests
{
    /// <summary>
    /// The Shine rows show the band position held to the range 0 to 1: 1.7 reads as 1 and -2 as 0.
    /// Other kinds get no band, and only Cutout passes its cut-off on.
    /// </summary>
    public static TheoryData<ShaderKind, float, float, float, float> Kinds => new()
    {
        // kind, "_TimeController" set, band position read, band strength, cut-off read
        { ShaderKind.Shine, 0.4f, 0.4f, InterfaceShaderValues.BandStrength, 0f },
        { ShaderKind.Shine, 1.7f, 1f, InterfaceShaderValues.BandStrength, 0f },
        { ShaderKind.Shine, -2f, 0f, InterfaceShaderValues.BandStrength, 0f },
        { ShaderKind.Unlit, 0.4f, 0f, 0f, 0f },
        { ShaderKind.Lit, 0.4f, 0f, 0f, 0f },
        { ShaderKind.Cutout, 0.4f, 0f, 0f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Shader_values_come_from_the_material_by_kind(ShaderKind kind, float timeController, float band,
        float strength, float cutoff)
    {
        var material = new Material(kind, new Color(0.5f, 0.25f, 1f, 0.8f));
        material.SetFloat(Material.TimeControllerName, timeController);
        // Set for each kind, so an expected cut-off of 0 shows that the conversion dropped the
        // value, not that the material lacked one.
        material.SetFloat(Material.CutoffName, 0.3f);
        material.SetColor(Material.ShineColorName, new Color(1f, 0.9f, 0.2f, 0.5f));
        var rect = new Vector4(0.25f, 0.5f, 0.5f, 0.25f);

        InterfaceShaderValues v = InterfaceShaderValues.For(material, rect);

        Assert.Equal(new Vector4(0.5f, 0.25f, 1f, 0.8f), v.Tint);
        Assert.Equal(band, v.TimeController);
        Assert.Equal(strength, v.ShineStrength);
        Assert.Equal(cutoff, v.Cutoff);
        // The shine colour is carried over whatever the kind; it is the strength of 0 that turns
        // the band off.
        Assert.Equal(new Vector4(1f, 0.9f, 0.2f, 0.5f), v.ShineColor);
        Assert.Equal(rect, v.ImageRect);
    }

    /// <summary>
    /// Rectangles are position then size in texture units. For the sprite, 16/64 and 8/32 give the
    /// corner, 32/64 and 16/32 the size. A bottom-up texture starts at v = 1 and has a negative
    /// height, so v falls as the image goes down.
    /// </summary>
    [Fact]
    public void Band_coordinates_span_the_whole_sprite_and_the_upright_part_of_a_bottom_up_texture()
    {
        // A 32×16 sprite at (16, 8) in a 64×32 atlas: the band runs over the sprite, not the atlas.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.5f), UIPainter.ImageRect(new Rect(16, 8, 32, 16), 64, 32));
        // The upper half of a render target is stored in the high rows: its top edge is at v = 1, going down.
        Assert.Equal(new Vector4(0f, 1f, 1f, -0.5f), UIPainter.RawImageRect(new Rect(0, 0, 1, 0.5f), true));
        Assert.Equal(new Vector4(0f, 0f, 1f, 0.5f), UIPainter.RawImageRect(new Rect(0, 0, 1, 0.5f), false));
    }

    [Fact]
    public void Images_with_materials_run_headless_and_no_shader_loads_without_a_window()
    {
        using var ui = new UiHarness();
        var material = new Material(ShaderKind.Shine);
        Image image = UiHarness.At(Widgets.Panel(ui.Root, "Badge", Color.Red), 10, 10, 100, 40);
        image.Material = material;
        image.Sprite = new Sprite(new Texture(4, 4, name: "badge"));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        RawImage raw = UiHarness.At(Widgets.Element(ui.Root, "Preview"), 10, 60, 64, 64).GameObject
            .AddComponent<RawImage>();
        // A clone keeps this image apart from the shared material, whose time value changes on
        // each step below.
        raw.Material = material.Clone();
        raw.Texture = new RenderTexture(16, 16, "preview");
        CanvasGroup group = image.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;

        for (int i = 0; i < 10; i++)
        {
            material.SetFloat(Material.TimeControllerName, i / 10f);
            ui.Step();
        }

        Assert.Equal(0.5f, ui.System.DrawnAlpha(image));
        // The group sits on the first image's object, so its alpha of 0.5 does not reach this
        // sibling.
        Assert.Equal(1f, ui.System.DrawnAlpha(raw));
        // The point lies inside the 100 × 40 badge; having a material and a radial fill does not
        // stop it from being hit.
        Assert.Equal(image.GameObject, ui.System.Raycast(new Vector2(50, 30)));

        var shader = new InterfaceShader(ui.Host.Log);
        // With no window Begin returns false rather than throwing, and Release must then cope with
        // a shader that never loaded, with no warning logged.
        Assert.False(shader.Begin(InterfaceShaderValues.For(material, new Vector4(0, 0, 1, 1))));
        Assert.False(shader.IsLoaded);
        shader.Release();
        Assert.DoesNotContain(ui.Host.Log.Lines, l => l.Level >= LogLevel.Warning);
        ((RenderTexture)raw.Texture).Dispose();
    }
}
