/*
 * Builds the national part of the flag list and the drawing helpers only those flags need.
 * BuildDesigns calls AddNational first and then asks AddBanners for Count minus the entries added
 * here, so the order of the add calls fixes the index that Create and Names use. A flag is a
 * Picture of coloured shapes in which later shapes cover earlier ones; x runs from 0 to W (1.5)
 * and y from 0 at the top to 1 at the bottom. Building the list only records the shapes, and
 * pixels are drawn when Create renders one entry.
 */
using Shardfall.Engine.Rendering;
using static Shardfall.Game.Art.Textures.Palette;
using static Shardfall.Game.Art.Textures.Shapes;

namespace Shardfall.Game.Art.Textures;

public static partial class FlagArt
{
    /// <summary>
    /// Appends to the caller's list in display order. Inserting, removing or moving an entry shifts
    /// the index of those after it, so a stored flag index would then select another design. Each
    /// new entry also leaves room for one banner fewer under Count.
    /// </summary>
    private static void AddNational(List<(string, Picture)> f)
    {
        // The name ends up both in Names and on the rendered texture.
        void add(string name, Picture p) => f.Add((name, p));
        Color32 usBlue = new(60, 59, 110), usRed = new(178, 34, 52);

        add("Germany", Horizontal(Black, Red, Gold));
        add("France", Vertical(Blue, White, Red));
        add("Italy", Vertical(Green, White, Red));
        add("Ireland", Vertical(Green, White, Orange));
        add("Belgium", Vertical(Black, Yellow, Red));
        add("Romania", Vertical(Blue, Yellow, Red));
        add("Chad", Vertical(Navy, Yellow, Red));
        add("Mali", Vertical(Green, Yellow, Red));
        add("Guinea", Vertical(Red, Yellow, Green));
        add("Ivory Coast", Vertical(Orange, White, Green));
        add("Nigeria", Vertical(Green, White, Green));
        add("Peru", Vertical(Red, White, Red));
        add("Netherlands", Horizontal(Red, White, Blue));
        add("Russia", Horizontal(White, Blue, Red));
        add("Austria", Horizontal(Red, White, Red));
        add("Hungary", Horizontal(Red, White, Green));
        add("Bulgaria", Horizontal(White, Green, Red));
        add("Lithuania", Horizontal(Yellow, Green, Red));
        add("Estonia", Horizontal(SkyBlue, Black, White));
        add("Luxembourg", Horizontal(Red, White, SkyBlue));
        add("Armenia", Horizontal(Red, Blue, Orange));
        add("Bolivia", Horizontal(Red, Yellow, Green));
        add("Gabon", Horizontal(Green, Yellow, Blue));
        add("Sierra Leone", Horizontal(LightGreen, White, SkyBlue));
        add("Yemen", Horizontal(Red, White, Black));
        // Horizontal gives equal bands only, so this 2:1:1 split is laid out by hand: yellow to
        // 0.5, blue to 0.75, red to 1.
        add("Colombia", new Picture(W).Add(Rect(0, 0, W, 0.5f), Yellow).Add(Rect(0, 0.5f, W, 0.75f), Blue)
            .Add(Rect(0, 0.75f, W, 1), Red));
        add("Poland", Horizontal(White, Red));
        add("Ukraine", Horizontal(Blue, Yellow));
        add("Indonesia", Horizontal(new Color32(237, 28, 36), White));
        add("Monaco", Horizontal(Red, White));
        add("Latvia", new Picture(W).Fill(Maroon).Add(Rect(0, 0.4f, W, 0.6f), White));
        // Nested bands: white covers the middle two thirds of the red, then navy covers the middle
        // third, leaving heights of 1:1:2:1:1. Swapping the last two layers would hide the navy.
        add("Thailand", new Picture(W).Fill(Red).Add(Rect(0, 1 / 6f, W, 5 / 6f), White)
            .Add(Rect(0, 1 / 3f, W, 2 / 3f), Navy));
        add("Costa Rica", new Picture(W).Fill(Blue).Add(Rect(0, 1 / 6f, W, 5 / 6f), White)
            .Add(Rect(0, 1 / 3f, W, 2 / 3f), Red));
        // Blue spans 0.42 to 0.58 inside white from 0.38 to 0.62, which leaves white edges 0.04
        // high above and below it.
        add("Gambia", new Picture(W).Add(Rect(0, 0, W, 0.38f), Red).Add(Rect(0, 0.38f, W, 0.62f), White)
            .Add(Rect(0, 0.42f, W, 0.58f), Blue).Add(Rect(0, 0.62f, W, 1), Green));
        add("Botswana", new Picture(W).Fill(SkyBlue).Add(Rect(0, 0.4f, W, 0.6f), White)
            .Add(Rect(0, 0.44f, W, 0.56f), Black));
        add("Red Bars", Horizontal(Red, White, Red, White, Red));

        // With two colours Nordic draws one plain cross. With three, as for Norway, the second
        // colour is the wide cross and the third the narrow one laid over it.
        add("Sweden", Nordic(new Color32(0, 106, 167), Yellow));
        add("Denmark", Nordic(Red, White));
        add("Finland", Nordic(White, Navy));
        add("Norway", Nordic(Red, White, Navy));
        add("Iceland", Nordic(Blue, White, Red));
        add("Faroe Islands", Nordic(White, SkyBlue, Red));
        add("Aland", Nordic(SkyBlue, Yellow, Red));

        // Uses a picture of width 1 instead of W, so the cross is centred on x = 0.5, where the
        // other flags have their middle at W / 2 = 0.75.
        add("Switzerland", new Picture(1f).Fill(Red).Add(Rect(0.42f, 0.2f, 0.58f, 0.8f), White)
            .Add(Rect(0.2f, 0.42f, 0.8f, 0.58f), White));
        add("England", new Picture(W).Fill(White).Add(Cross(W / 2, 0.5f, 0.1f), Red));
        add("Georgia Crosses", new Picture(W).Fill(White).Add(Cross(W / 2, 0.5f, 0.1f), Red)
            .Add(Cross(W / 4, 0.25f, 0.03f), Red).Add(Minus(Cross(W * 0.75f, 0.25f, 0.03f), Rect(0, 0, W / 2, 1)), Red));
        add("Scotland", new Picture(W).Fill(new Color32(0, 94, 184)).Add(Saltire(W, 0.1f), White));
        // The black triangles stop at x = 0.7 and 0.8, just short of the centre. The gold saltire
        // goes on last to cover their sloping edges and the gap between the tips.
        add("Jamaica", new Picture(W).Fill(Green).Add(Triangle(0, 0, 0.7f, 0.5f, 0, 1), Black)
            .Add(Triangle(W, 0, W - 0.7f, 0.5f, W, 1), Black).Add(Saltire(W, 0.08f), Gold));
        // Four layers from back to front: white saltire, narrower red saltire, white cross,
        // narrower red cross. The white cross has to follow both saltires so that it cuts through
        // them at the centre.
        add("United Kingdom", new Picture(W).Fill(new Color32(1, 33, 105)).Add(Saltire(W, 0.1f), White)
            .Add(Saltire(W, 0.035f), new Color32(200, 16, 46)).Add(Cross(W / 2, 0.5f, 0.17f), White)
            .Add(Cross(W / 2, 0.5f, 0.1f), new Color32(200, 16, 46)));
        add("Greece", GreeceFlag());
        add("United States", UsFlag(usBlue, usRed));
        add("Liberia", LiberiaFlag(usBlue, usRed));
        // The third colour asks Stripes for a canton and the fourth for the crescent and star in
        // it.
        add("Malaysia Stripes", Stripes(14, new Color32(204, 0, 1), White, Navy, Yellow));

        add("Japan", WithDisc(new Picture(W).Fill(White), new Color32(188, 0, 45), 0.3f));
        add("Bangladesh", WithDisc(new Picture(W).Fill(new Color32(0, 106, 78)), new Color32(244, 42, 65), 0.3f, 0.68f));
        add("Palau", WithDisc(new Picture(W).Fill(SkyBlue), Yellow, 0.3f, 0.65f));
        add("Laos", WithDisc(new Picture(W).Fill(Red).Add(Rect(0, 0.25f, W, 0.75f), Navy), White, 0.2f));
        add("Niger", WithDisc(Horizontal(Orange, White, Green), Orange, 0.11f));
        add("Argentina", WithDisc(Horizontal(SkyBlue, White, SkyBlue), Gold, 0.1f));
        // Only two colours are passed, so Stripes draws no canton and the sun lies directly on the
        // stripes.
        add("Uruguay Sun", WithDisc(Stripes(9, White, SkyBlue), Gold, 0.14f, 0.3f, 0.25f));
        add("India", IndiaFlag());
        // The red half reuses the blue disc's exact centre and radius, cut at y = 0.5, so both
        // halves share one round outline. Change the two discs together.
        add("South Korea Disc", new Picture(W).Fill(White).Add(Disc(W / 2, 0.5f, 0.25f), Blue)
            .Add(Intersect(Disc(W / 2, 0.5f, 0.25f), Rect(0, 0, W, 0.5f)), Red));
        // The side bars are a quarter of the width each (0.375 of 1.5), which leaves the middle
        // half white.
        add("Canada", new Picture(W).Fill(White).Add(Rect(0, 0, 0.375f, 1), Red).Add(Rect(1.125f, 0, W, 1), Red)
            .Add(Star(W / 2, 0.52f, 0.26f, 11, 0.55f), Red));
        add("Turkey", Crescent(Red, White, 0.55f));
        // The crescent is one disc minus a smaller one shifted right. Here the left edges lie at
        // 0.5 and 0.61, giving a body 0.11 thick, while the cut reaches 0.93, past the outer
        // disc's 0.9, so the right side is open.
        add("Tunisia", WithDisc(new Picture(W).Fill(Red), White, 0.3f).Add(Minus(Disc(0.7f, 0.5f, 0.2f),
            Disc(0.77f, 0.5f, 0.16f)), Red).Add(Star(0.83f, 0.5f, 0.11f), Red));
        add("Algeria", Vertical(Green, White).Add(Minus(Disc(W / 2, 0.5f, 0.27f), Disc(0.83f, 0.5f, 0.22f)), Red)
            .Add(Star(0.88f, 0.5f, 0.13f), Red));
        // The same subtraction turned upwards: the lower edges lie at y = 0.62 and 0.52, so the
        // crescent is 0.1 thick at the bottom, and the rectangle drops whatever is above y = 0.3.
        add("Mauritania", new Picture(W).Fill(Green).Add(Intersect(Disc(W / 2, 0.3f, 0.32f), Minus(Rect(0, 0.3f, W, 1),
            Disc(W / 2, 0.22f, 0.3f))), Gold).Add(Star(W / 2, 0.4f, 0.12f), Gold));
        add("Vietnam", WithStar(new Picture(W).Fill(new Color32(218, 37, 29)), Yellow, 0.3f));
        // Subtracting a smaller star with the same centre leaves only a green outline, with the
        // red field showing inside.
        add("Morocco", new Picture(W).Fill(new Color32(193, 39, 45)).Add(Minus(Star(W / 2, 0.5f, 0.3f),
            Star(W / 2, 0.5f, 0.23f)), new Color32(0, 98, 51)));
        add("Somalia", WithStar(new Picture(W).Fill(SkyBlue), White, 0.28f));
        add("Ghana", WithStar(Horizontal(Red, Gold, Green), Black, 0.17f));
        add("Cameroon", WithStar(Vertical(Green, Red, Yellow), Yellow, 0.16f));
        add("Senegal", WithStar(Vertical(Green, Yellow, Red), Green, 0.16f));
        add("Burkina Faso", WithStar(Horizontal(Red, Green), Yellow, 0.17f));
        // The inner call runs first, so the disc lies over the bands and the star over the disc.
        add("Ethiopia", WithStar(WithDisc(Horizontal(Green, Yellow, Red), Blue, 0.22f), Yellow, 0.17f));
        add("China", new Picture(W).Fill(new Color32(238, 28, 37)).Add(Star(0.25f, 0.25f, 0.15f), Yellow)
            .Add(Star(0.5f, 0.1f, 0.05f, turn: 0.4f), Yellow).Add(Star(0.6f, 0.2f, 0.05f, turn: 0.8f), Yellow)
            .Add(Star(0.6f, 0.35f, 0.05f), Yellow).Add(Star(0.5f, 0.45f, 0.05f, turn: 0.3f), Yellow));
        add("Chile", new Picture(W).Add(Rect(0, 0, W, 0.5f), White).Add(Rect(0, 0.5f, W, 1), Red)
            .Add(Rect(0, 0, 0.5f, 0.5f), Blue).Add(Star(0.25f, 0.25f, 0.14f), White));
        add("Texas Star", new Picture(W).Add(Rect(0, 0, W, 0.5f), White).Add(Rect(0, 0.5f, W, 1), Red)
            .Add(Rect(0, 0, 0.5f, 1), Blue).Add(Star(0.25f, 0.5f, 0.16f), White));
        add("Panama", new Picture(W).Fill(White).Add(Rect(W / 2, 0, W, 0.5f), Red).Add(Rect(0, 0.5f, W / 2, 1), Blue)
            .Add(Star(W / 4, 0.25f, 0.1f), Blue).Add(Star(W * 0.75f, 0.75f, 0.1f), Red));
        // A depth of 0.75 puts the triangle's tip at the middle of the flag. The star is added
        // after it, as it would otherwise be covered.
        add("Cuba", HoistTriangle(Stripes(5, Blue, White), Red, 0.75f).Add(Star(0.26f, 0.5f, 0.14f), White));
        add("Puerto Rico", HoistTriangle(Stripes(5, Red, White), SkyBlue, 0.75f).Add(Star(0.26f, 0.5f, 0.14f), White));
        add("Czechia", HoistTriangle(Horizontal(White, new Color32(215, 20, 26)), new Color32(17, 69, 126), 0.75f));
        add("Philippines", HoistTriangle(Horizontal(Blue, Red), White, 0.85f).Add(Star(0.3f, 0.5f, 0.1f, 8, 0.5f), Gold));
        add("Bahamas", HoistTriangle(Horizontal(Teal, Gold, Teal), Black));
        add("Sudan", HoistTriangle(Horizontal(Red, White, Black), Green));
        add("Palestine", HoistTriangle(Horizontal(Black, White, Green), Red));
        add("Jordan", HoistTriangle(Horizontal(Black, White, Green), Red).Add(Star(0.22f, 0.5f, 0.08f, 7), White));
        // The triangle's outer corners lie at y = -0.5 and 1.5, beyond the picture, so the top and
        // bottom edges cut it into a slanted hoist: about 0.30 wide at the top, 0.5 at y = 0.33
        // and 0.21 at the bottom.
        add("Kuwait", new Picture(W).Add(HBand(0, 3), Green).Add(HBand(1, 3), White).Add(HBand(2, 3), Red)
            .Add(Minus(Triangle(0, -0.5f, 0.5f, 0.33f, 0, 1.5f), Rect(0.25f, 0.33f, 2, 0.67f)), Black)
            .Add(Intersect(Triangle(0, -0.5f, 0.5f, 0.33f, 0, 1.5f), Rect(0.25f, 0.33f, 0.5f, 0.67f)), Black));
        add("Eritrea Wedge", new Picture(W).Add(Rect(0, 0, W, 0.5f), Green).Add(Rect(0, 0.5f, W, 1), SkyBlue)
            .Add(Triangle(0, 0, W, 0.5f, 0, 1), Red));
        // Each gold or red triangle sits slightly inside the one laid before it, so white and
        // black remain as thin borders. Drawing from largest to smallest is what keeps all four
        // visible.
        add("Guyana", new Picture(W).Fill(Green).Add(Triangle(0, 0, W, 0.5f, 0, 1), White)
            .Add(Triangle(0, 0.04f, W - 0.08f, 0.5f, 0, 0.96f), Gold).Add(Triangle(0, 0, 0.75f, 0.5f, 0, 1), Black)
            .Add(Triangle(0, 0.05f, 0.68f, 0.5f, 0, 0.95f), Red));
        // The rays fan out from the bottom left corner (0, 1) and meet the top edge at 0.5, 1.0
        // and W, then the right edge at 0.5. The green fill is what remains below the last ray.
        add("Seychelles Rays", new Picture(W).Fill(Green).Add(Triangle(0, 1, 0, -0.01f, 0.5f, -0.01f), Blue)
            .Add(Triangle(0, 1, 0.5f, 0, 1.0f, 0), Yellow).Add(Triangle(0, 1, 1.0f, 0, W, 0), Red)
            .Add(Triangle(0, 1, W, 0, W, 0.5f), White));
        // The two triangles split the flag along the line from (W, 0) to (0, 1). The gold band
        // covers that seam, and the narrower black band leaves gold on both sides.
        add("Tanzania", new Picture(W).Add(Triangle(0, 0, W, 0, 0, 1), Green).Add(Triangle(W, 0, W, 1, 0, 1), SkyBlue)
            .Add(Diagonal(W, 0.17f), Gold).Add(Diagonal(W, 0.13f), Black));
        add("Congo", new Picture(W).Add(Triangle(0, 0, W, 0, 0, 1), Green).Add(Triangle(W, 0, W, 1, 0, 1), Red)
            .Add(Diagonal(W, 0.14f), Yellow));
        add("Trinidad", new Picture(W).Fill(Red).Add(Diagonal(W, 0.16f, false), White)
            .Add(Diagonal(W, 0.12f, false), Black));
        add("Namibia Band", new Picture(W).Add(Triangle(0, 0, W, 0, 0, 1), Blue).Add(Triangle(W, 0, W, 1, 0, 1), Green)
            .Add(Diagonal(W, 0.17f), White).Add(Diagonal(W, 0.13f), Red).Add(Star(0.3f, 0.25f, 0.12f, 12, 0.6f), Gold));
        // Two triangles sharing the line y = 0.5 form the diamond. The white arc is part of a
        // large ring centred below the flag at y = 1.1; with radius 0.68 it peaks near y = 0.42,
        // and the intersection trims it to the globe.
        add("Brazil", new Picture(W).Fill(new Color32(0, 151, 57)).Add(Union(Triangle(0.1f, 0.5f, W / 2, 0.08f, W - 0.1f, 0.5f),
            Triangle(0.1f, 0.5f, W / 2, 0.92f, W - 0.1f, 0.5f)), new Color32(254, 221, 0))
            .Add(Disc(W / 2, 0.5f, 0.24f), new Color32(1, 33, 105))
            .Add(Intersect(Disc(W / 2, 0.5f, 0.24f), Ring(W / 2, 1.1f, 0.68f, 0.05f)), White));
        // The smaller pair of triangles is joined before it is subtracted, so a single outline
        // around the whole star is left instead of two crossing triangle outlines.
        add("Israel", new Picture(W).Fill(White).Add(Rect(0, 0.1f, W, 0.22f), Blue).Add(Rect(0, 0.78f, W, 0.9f), Blue)
            .Add(Minus(Union(Triangle(W / 2, 0.3f, 0.58f, 0.62f, 0.92f, 0.62f), Triangle(W / 2, 0.7f, 0.58f, 0.38f, 0.92f, 0.38f)),
                Union(Triangle(W / 2, 0.36f, 0.63f, 0.59f, 0.87f, 0.59f), Triangle(W / 2, 0.64f, 0.63f, 0.41f, 0.87f, 0.41f))), Blue));
        add("Macedonia Sun", MacedoniaFlag());
        // The red disc covers the middle of the rays, and the slightly smaller yellow disc leaves
        // a red ring 0.03 wide.
        add("Kyrgyz Sun", WithDisc(new Picture(W).Fill(Red).Add(Star(W / 2, 0.5f, 0.38f, 20, 0.6f), Yellow), Red, 0.17f)
            .Add(Disc(W / 2, 0.5f, 0.14f), Yellow));
        // The red peaks are inset in the navy ones to leave a border. They meet at y = 0.47, so no
        // navy shows between them.
        add("Nepal Peaks", new Picture(W).Fill(White).Add(Union(Triangle(0.3f, 0, 1.0f, 0.5f, 0.3f, 0.5f),
            Triangle(0.3f, 0.4f, 1.0f, 1, 0.3f, 1)), Navy).Add(Union(Triangle(0.33f, 0.07f, 0.9f, 0.47f, 0.33f, 0.47f),
            Triangle(0.33f, 0.47f, 0.9f, 0.97f, 0.33f, 0.97f)), Red).Add(Disc(0.5f, 0.75f, 0.08f), White));
        add("Micronesia", new Picture(W).Fill(SkyBlue).Add(Star(W / 2, 0.25f, 0.1f), White).Add(Star(W / 2, 0.75f, 0.1f), White)
            .Add(Star(0.5f, 0.5f, 0.1f), White).Add(Star(1.0f, 0.5f, 0.1f), White));
        add("Cape Verde", new Picture(W).Fill(Blue).Add(Rect(0, 0.55f, W, 0.72f), White).Add(Rect(0, 0.6f, W, 0.67f), Red)
            .Add(Ring(0.58f, 0.63f, 0.28f, 0.04f), Yellow));
        // Saltire and cross are clipped to the 0.75 by 0.5 canton, because their bars would
        // otherwise run on across the field.
        add("Australia Stars", new Picture(W).Fill(new Color32(1, 33, 105)).Add(Rect(0, 0, 0.75f, 0.5f), new Color32(1, 33, 105))
            .Add(Intersect(Saltire(0.75f, 0.07f), Rect(0, 0, 0.75f, 0.5f)), White).Add(Intersect(Cross(0.375f, 0.25f, 0.06f),
                Rect(0, 0, 0.75f, 0.5f)), Red).Add(Star(0.375f, 0.75f, 0.13f, 7), White).Add(Star(1.1f, 0.2f, 0.06f, 7), White)
            .Add(Star(1.25f, 0.45f, 0.06f, 7), White).Add(Star(1.1f, 0.8f, 0.06f, 7), White).Add(Star(0.95f, 0.45f, 0.06f, 7), White));
        add("Benin", new Picture(W).Add(Rect(0, 0, W, 0.5f), Yellow).Add(Rect(0, 0.5f, W, 1), Red).Add(Rect(0, 0, 0.6f, 1), Green));
        add("Madagascar", new Picture(W).Add(Rect(0, 0, W, 0.5f), Red).Add(Rect(0, 0.5f, W, 1), Green).Add(Rect(0, 0, 0.5f, 1), White));
        add("United Arab Emirates", new Picture(W).Add(HBand(0, 3), Green).Add(HBand(1, 3), White).Add(HBand(2, 3), Black)
            .Add(Rect(0, 0, 0.375f, 1), Red));
        add("Oman Bars", new Picture(W).Add(HBand(0, 3), White).Add(HBand(1, 3), Red).Add(HBand(2, 3), Green)
            .Add(Rect(0, 0, 0.4f, 1), Red));
        // Zigzag covers only the strip to the right of its x, so it is joined to a rectangle
        // ending at the same 0.45. Both numbers must move together; the points reach 0.56.
        add("Qatar", new Picture(W).Fill(Maroon).Add(Union(Rect(0, 0, 0.45f, 1), Zigzag(0.45f, 0.11f, 9)), White));
        add("Bahrain", new Picture(W).Fill(Red).Add(Union(Rect(0, 0, 0.35f, 1), Zigzag(0.35f, 0.13f, 5)), White));
        add("Malta Canton", new Picture(W).Add(Rect(0, 0, W / 2, 1), White).Add(Rect(W / 2, 0, W, 1), new Color32(207, 20, 43))
            .Add(Intersect(Cross(0.18f, 0.18f, 0.04f), Rect(0, 0, 0.36f, 0.36f)), Grey));
        add("Lebanon Cedar", new Picture(W).Fill(Red).Add(Rect(0, 0.25f, W, 0.75f), White)
            .Add(Union(Triangle(W / 2, 0.28f, 0.55f, 0.72f, 0.95f, 0.72f)), Green));
        add("Canary Stripes", Vertical(White, Blue, Yellow));
        // The eyes come last because they lie on the white skull, at equal distances from its
        // centre line x = 0.75.
        add("Pirate Flag", new Picture(W).Fill(Black).Add(Disc(W / 2, 0.38f, 0.17f), White)
            .Add(Rect(0.64f, 0.45f, 0.86f, 0.62f), White).Add(Saltire(W, 0.04f), White)
            .Add(Disc(0.68f, 0.38f, 0.05f), Black).Add(Disc(0.82f, 0.38f, 0.05f), Black));
        // Rings overlap in drawing order, so yellow and green lie over the upper three wherever
        // they cross.
        add("Olympic Rings", new Picture(W).Fill(White).Add(Ring(0.42f, 0.42f, 0.16f, 0.035f), Blue)
            .Add(Ring(W / 2, 0.42f, 0.16f, 0.035f), Black).Add(Ring(1.08f, 0.42f, 0.16f, 0.035f), Red)
            .Add(Ring(0.58f, 0.6f, 0.16f, 0.035f), Yellow).Add(Ring(0.92f, 0.6f, 0.16f, 0.035f), Green));
        add("Checkered", Checker(8, 6, Black, White));
        add("Rainbow", Horizontal(Red, Orange, Yellow, Green, Blue, Purple));
        add("White Flag", new Picture(W).Fill(White));
    }

    /// <summary>
    /// Draws equal horizontal bands alternating the first two colours, so at least two are needed
    /// once there are two bands. A third colour adds a canton and a fourth an emblem, so the number
    /// of arguments chooses the layout.
    /// </summary>
    private static Picture Stripes(int count, params Color32[] cycle)
    {
        var p = new Picture(W);
        for (int i = 0; i < count; i++)
        {
            // Alternates by 2, not by the array's length, to keep the canton and emblem colours
            // out of the bands.
            p.Add(HBand(i, count), cycle[i % 2]);
        }
        if (cycle.Length >= 3)
        {
            // Eight bands high and half the flag wide: with 14 bands the height is 8 / 14, about
            // 0.57.
            p.Add(Rect(0, 0, 0.75f, 8f / count), cycle[2]);
        }
        if (cycle.Length >= 4)
        {
            // These positions are fixed and do not follow count. They suit 14 bands, where the
            // canton's middle is at y = 0.286.
            p.Add(Minus(Disc(0.33f, 0.29f, 0.2f), Disc(0.4f, 0.29f, 0.17f)), cycle[3]).Add(Star(0.58f, 0.29f, 0.13f, 14, 0.5f), cycle[3]);
        }
        return p;
    }

    private static Picture UsFlag(Color32 blue, Color32 red)
    {
        var p = new Picture(W);
        for (int i = 0; i < 13; i++)
        {
            p.Add(HBand(i, 13), i % 2 == 0 ? red : White);
        }
        // Seven of the thirteen stripes high, so the canton ends on a stripe boundary, with a
        // white stripe below it.
        p.Add(Rect(0, 0, 0.6f, 7f / 13), blue);
        for (int row = 0; row < 9; row++)
        {
            // Five rows of 6 and four rows of 5 make 50 stars.
            int n = row % 2 == 0 ? 6 : 5;
            for (int c = 0; c < n; c++)
            {
                // Short rows start half a step further in, so they run from 0.10 to 0.50 between
                // the long rows' 0.05 to 0.55. The last row is at y = 0.491, inside the canton's
                // 0.538.
                float x = 0.05f + (c * 0.1f) + (row % 2 == 0 ? 0 : 0.05f);
                p.Add(Star(x, 0.035f + (row * 0.057f), 0.025f), White);
            }
        }
        return p;
    }

    private static Picture LiberiaFlag(Color32 blue, Color32 red)
    {
        var p = new Picture(W);
        for (int i = 0; i < 11; i++)
        {
            p.Add(HBand(i, 11), i % 2 == 0 ? red : White);
        }
        // The canton is a square of five stripe heights, and 2.5 / 11 is its centre both ways.
        return p.Add(Rect(0, 0, 5f / 11, 5f / 11), blue).Add(Star(2.5f / 11, 2.5f / 11, 0.15f), White);
    }

    private static Picture GreeceFlag()
    {
        Color32 blue = new(13, 94, 175);
        var p = new Picture(W);
        for (int i = 0; i < 9; i++)
        {
            p.Add(HBand(i, 9), i % 2 == 0 ? blue : White);
        }
        // The cross is clipped to the canton's own square; unclipped, its arms would continue over
        // the stripes.
        return p.Add(Rect(0, 0, 5f / 9, 5f / 9), blue).Add(Intersect(Cross(2.5f / 9, 2.5f / 9, 0.5f / 9),
            Rect(0, 0, 5f / 9, 5f / 9)), White);
    }

    private static Picture IndiaFlag()
    {
        var p = Horizontal(Saffron, White, new Color32(19, 136, 8));
        p.Add(Ring(W / 2, 0.5f, 0.13f, 0.025f), Navy).Add(Disc(W / 2, 0.5f, 0.03f), Navy);
        for (int i = 0; i < 12; i++)
        {
            // Twelve lines through the centre, 15 degrees apart, give 24 spokes, so half a turn is
            // enough.
            float a = i * MathF.PI / 12;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            // Since (dx, dy) has length 1, the expression is the point's distance from the line:
            // for i = 0 it becomes |y - 0.5|, a horizontal spoke. The disc of 0.12 ends the spokes
            // at the wheel's rim. The angle variables are declared inside the loop so that each
            // lambda keeps its own values.
            p.Add(Intersect(Disc(W / 2, 0.5f, 0.12f), (x, y) => MathF.Abs(((x - (W / 2)) * dy) - ((y - 0.5f) * dx)) < 0.008f), Navy);
        }
        return p;
    }

    private static Picture MacedoniaFlag()
    {
        var p = new Picture(W).Fill(Red);
        for (int i = 0; i < 8; i++)
        {
            // The added eighth of pi turns the eight rays by 22.5 degrees, so none points straight
            // along an axis.
            float a = (i * MathF.PI / 4) + (MathF.PI / 8);
            // A length of 1.2 exceeds the 0.90 from centre to corner, so the rays run off the
            // picture and their flat ends are not seen.
            float ex = (W / 2) + (MathF.Cos(a) * 1.2f), ey = 0.5f + (MathF.Sin(a) * 1.2f);
            // Half the ray's end width, at right angles to its direction; adding and subtracting
            // it gives the two outer corners.
            float px = -MathF.Sin(a) * 0.12f, py = MathF.Cos(a) * 0.12f;
            p.Add(Triangle(W / 2, 0.5f, ex + px, ey + py, ex - px, ey - py), Yellow);
        }
        // The red disc hides where the rays meet, and the smaller yellow one leaves a red gap of
        // 0.04 around the sun.
        return p.Add(Disc(W / 2, 0.5f, 0.16f), Red).Add(Disc(W / 2, 0.5f, 0.12f), Yellow);
    }

    /// <summary>
    /// The cut-out disc is offset by 0.065, which makes the body 0.115 thick on the left and opens
    /// it on the right. The star's position follows cx, so the whole emblem moves together.
    /// </summary>
    private static Picture Crescent(Color32 field, Color32 mark, float cx)
    {
        return new Picture(W).Fill(field).Add(Minus(Disc(cx, 0.5f, 0.25f), Disc(cx + 0.065f, 0.5f, 0.2f)), mark)
            .Add(Star(cx + 0.27f, 0.5f, 0.12f, turn: -0.3f), mark);
    }

    /// <summary>A serrated edge at <paramref name="x"/> with <paramref name="teeth"/> points of depth <paramref name="depth"/>.</summary>
    private static Shape Zigzag(float x, float depth, int teeth) => (px, py) =>
    {
        float t = py * teeth;
        // Is 1 at a tooth's ends and 0 at its middle, so the edge swings between x and x + depth.
        // With 9 teeth, py = 0.5 gives t = 4.5 and f = 0, a full point; py = 0 gives f = 1, a
        // notch.
        float f = MathF.Abs((t - MathF.Floor(t)) - 0.5f) * 2f;
        return px >= x && px < x + (depth * (1 - f));
    };

    /// <summary>
    /// Cells whose column and row add up to an even number take b, so the top left cell is b and a
    /// shows through the rest.
    /// </summary>
    private static Picture Checker(int cols, int rows, Color32 a, Color32 b) =>
        new Picture(W).Fill(a).Add((x, y) => (((int)(x / W * cols)) + ((int)(y * rows))) % 2 == 0, b);
}
