/*
 * Pairs each scene's name with the method that builds it in the given scene manager, then installs
 * matchmaking; a new scene needs its own line here.
 */
using Shardfall.Engine;

namespace Shardfall.Game.Scenes;

/// <summary>The game's scenes in build order; every client registers the same list.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // Build is passed as a method, not called, so registering creates no scene objects.
        scenes.Register(ConnectionScene.Name, ConnectionScene.Build);
        scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        scenes.Register(ShopScene.Name, ShopScene.Build);
        scenes.Register(TutorialScene.Name, TutorialScene.Build);
        scenes.Register(DemoScene.Name, DemoScene.Build);
        scenes.Register(GalleryScene.Name, GalleryScene.Build);
        scenes.Register(RangeScene.Name, RangeScene.Build);
        scenes.Register(RoomBrowserScene.Name, RoomBrowserScene.Build);
        scenes.Register(VazuzaScene.Name, VazuzaScene.Build);
        Match.Matchmaking.Install();
    }
}
