/*
 * Plays a rewarded video as a self-built canvas and reports its outcome through two callbacks.
 * Show closes a video already open, builds the panel and records it in the static _showing, which
 * allows one video at a time. OnStart then silences the music, turns off the scene's cameras and
 * starts the jingle, and OnUpdate advances PlayedSeconds, which drives both the countdown and the
 * film. Close undoes the changes to music and cameras before it reports back. Animate finds what
 * it moves by child index, so it depends on the order in which BuildShots adds elements.
 */
using System.Globalization;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Input;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Progression;
using Shardfall.Game.Scenes;

namespace Shardfall.Game.Menus;

/// <summary>
/// A rewarded video: a full-screen panel over whatever scene is open, showing a short film made of the game's own
/// art (title, weapons, skins, flags) to a generated jingle, with the server's countdown. The close button and Escape
/// always work; closing before the countdown ends closes without completing. Music pauses while it plays and comes
/// back as the settings say; an application pause holds the countdown.
/// </summary>
public sealed class VideoPlayback : Component
{
    /// <summary>Canvas order above every screen.</summary>
    public const int SortOrder = 1000;

    /// <summary>Seconds each shot of the film lasts.</summary>
    public const float ShotSeconds = 3.5f;

    private static VideoPlayback? _showing;
    /// <summary>
    /// Frame in which Close last ran, so OwnsEscape stays true for the rest of that frame and the
    /// key press that closed the video can still be recognised as taken. The start value -1 differs
    /// from the -2 that OwnsEscape uses when there is no engine host, so the two don't match by
    /// accident.
    /// </summary>
    private static long _closedFrame = -1;

    /// <summary>
    /// Holds just the sources this video paused, so music that was already silent is not started on
    /// close.
    /// </summary>
    private readonly List<AudioSource> _pausedMusic = [];
    /// <summary>
    /// Holds just the cameras this video turned off; one that was disabled beforehand stays
    /// disabled afterwards.
    /// </summary>
    private readonly List<Camera> _hiddenCameras = [];
    private Action? _completed;
    private Action<bool>? _closed;
    private Text? _countdown;
    private Text? _banner;
    private Text? _closeLabel;
    private Transform? _film;
    private AudioSource? _jingle;
    private bool _appPaused;

    /// <summary>Whether a video is on screen.</summary>
    public static bool IsShowing => _showing is not null;

    /// <summary>Whether Escape belongs to a video this frame (one on screen, or one Escape just closed).</summary>
    public static bool OwnsEscape => _showing is not null || _closedFrame == (EngineHost.CurrentOrNull?.Clock.FrameCount ?? -2);

    /// <summary>The video on screen, if any.</summary>
    public static VideoPlayback? Current => _showing;

    /// <summary>Length of the video in seconds, as the server gave it.</summary>
    public float LengthSeconds { get; private set; }

    /// <summary>Seconds played so far (held while the application is paused).</summary>
    public float PlayedSeconds { get; private set; }

    /// <summary>Whether the countdown reached its end.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Whole seconds left on the countdown.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0, LengthSeconds - PlayedSeconds));

    /// <summary>
    /// Shows a video of <paramref name="seconds"/> over the current scene. <paramref name="completed"/> runs when the
    /// countdown ends; <paramref name="closed"/> runs when the panel closes, told whether it had completed.
    /// </summary>
    public static VideoPlayback Show(float seconds, string heading, Action completed, Action<bool> closed)
    {
        // The earlier video's closed callback runs here, before the new panel exists.
        _showing?.Close();
        Canvas canvas = Widgets.Canvas("VideoPlayback", SortOrder);
        // The panel has to outlive a scene change, or the video would vanish without running its
        // closed callback.
        canvas.GameObject.DontDestroyOnLoad();
        VideoPlayback video = canvas.GameObject.AddComponent<VideoPlayback>();
        // A negative length becomes 0, which completes on the first update that is not paused. The
        // length must be set before Build, which writes the first countdown text from it.
        video.LengthSeconds = MathF.Max(0, seconds);
        video._completed = completed;
        video._closed = closed;
        video.Build(canvas.Transform, heading);
        _showing = video;
        return video;
    }

    protected override void OnStart()
    {
        PauseMusic();
        HideWorld();
        _jingle = GameObject.AddComponent<AudioSource>();
        _jingle.Clip = VideoJingle.Clip;
        _jingle.Loop = true;
        // The jingle counts as a sound effect, and only a loaded profile with effects switched off
        // mutes it; with no profile it plays.
        if (InventoryController.m_PlayerData is not { m_IsSFX: false })
        {
            _jingle.Play();
        }
    }

    protected override void OnUpdate()
    {
        // Escape is read before the pause check, so the video can be closed while the countdown is
        // held.
        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        if (_appPaused || Host.IsPaused)
        {
            return;
        }
        // Unscaled time keeps the countdown running at normal speed whatever the game's time scale
        // is. PlayedSeconds goes on growing after completion, so the film keeps cycling behind the
        // end card.
        PlayedSeconds += Host.Clock.UnscaledDeltaTime;
        if (!IsCompleted && PlayedSeconds >= LengthSeconds)
        {
            // Set before the callback runs, so it fires once, and a Close made from inside it
            // already reports a completed video.
            IsCompleted = true;
            ShowEndCard();
            _completed?.Invoke();
        }
        Animate();
        if (_countdown is not null && !IsCompleted)
        {
            // SecondsLeft rounds up: with a length of 5 and 4.2 seconds played, 0.8 remains and
            // the text shows 1, so 0 is not shown while time is left.
            _countdown.Value = "Reward in " + SecondsLeft.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Recorded before the jingle check, so the countdown is held even if the pause arrives
        // before OnStart has made the audio source.
        _appPaused = paused;
        if (_jingle is null)
        {
            return;
        }
        if (paused)
        {
            _jingle.Pause();
        }
        else
        {
            _jingle.UnPause();
        }
    }

    protected override void OnDestroy()
    {
        // When Show has replaced this video, _showing may already point to the new one and must
        // not be cleared.
        if (ReferenceEquals(_showing, this))
        {
            _showing = null;
        }
        // Brings the cameras back when the object is destroyed without Close; after Close the list
        // is empty and this does nothing.
        ShowWorld();
    }

    /// <summary>Closes the panel: music as set again, then the closed callback, told whether the video completed.</summary>
    public void Close()
    {
        // A second Close, or one on a replaced video, ends here, so the closed callback runs at
        // most once.
        if (!ReferenceEquals(_showing, this))
        {
            return;
        }
        // Cleared before anything else, so the closed callback sees no video showing and may call
        // Show without coming back into this method.
        _showing = null;
        _closedFrame = Host.Clock.FrameCount;
        _jingle?.Stop();
        RestoreMusic();
        ShowWorld();
        Host.Destroy(GameObject);
        // Runs last, when music and cameras are already restored, so the caller can change scene
        // or open another screen.
        _closed?.Invoke(IsCompleted);
    }

    private void PauseMusic()
    {
        if (SoundManager.Instance is not { } sounds)
        {
            return;
        }
        foreach (AudioSource? source in new[] { sounds.m_MainMenuSoundSource, sounds.m_InGameSoundSource })
        {
            if (source is { IsPlaying: true })
            {
                source.Pause();
                _pausedMusic.Add(source);
            }
        }
    }

    // The film covers the whole window with opaque panels, so the scene's cameras would draw nothing anyone sees.
    private void HideWorld()
    {
        foreach (Camera camera in GameObject.FindAllOfType<Camera>())
        {
            // A camera with a target texture draws into that texture and not the window, so it
            // keeps running.
            if (camera.Enabled && camera.TargetTexture is null)
            {
                camera.Enabled = false;
                _hiddenCameras.Add(camera);
            }
        }
    }

    private void ShowWorld()
    {
        foreach (Camera camera in _hiddenCameras)
        {
            // The panel survives scene changes, so a camera hidden at the start may have been
            // destroyed since.
            if (camera.GameObject.Exists())
            {
                camera.Enabled = true;
            }
        }
        _hiddenCameras.Clear();
    }

    private void RestoreMusic()
    {
        // Read at closing time, so a change of the music setting during the video is respected. A
        // missing profile counts as music on.
        bool musicOn = InventoryController.m_PlayerData is not { m_IsMusic: false };
        foreach (AudioSource source in _pausedMusic)
        {
            if (source.Exists() && musicOn)
            {
                source.UnPause();
            }
            else if (source.Exists())
            {
                source.Stop();
            }
        }
        _pausedMusic.Clear();
    }

    private void Build(Transform root, string heading)
    {
        Image back = Widgets.Panel(root, "Screen", Color.Black);
        back.RectTransform.Stretch();
        RectTransform film = Widgets.Element(back.Transform, "Film");
        film.Stretch();
        _film = film.Transform;
        BuildShots(_film);

        Image bar = Widgets.Panel(back.Transform, "Bar", new Color(0, 0, 0, 0.65f));
        bar.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1280, 64));
        Text title = Widgets.Label(bar.Transform, "Heading", heading, 22, TextAnchor.MiddleLeft);
        title.Color = MenuStyle.Muted;
        title.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(420, 40));
        _countdown = Widgets.Label(bar.Transform, "Countdown", string.Empty, 26, TextAnchor.MiddleCenter);
        _countdown.Bold = true;
        _countdown.Color = MenuStyle.Accent;
        _countdown.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 40));
        Button close = MenuStyle.Button(bar.Transform, "CloseButton", "X", Close, new Color(0.3f, 0.3f, 0.34f), 24);
        close.Rect().Place(new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(150, 46));
        // The label is taken from the button's first child. If no Text is there, the button keeps
        // its "X" and ShowEndCard skips the change to CLOSE.
        _closeLabel = close.Transform.GetChild(0).GameObject.GetComponent<Text>();
        if (_closeLabel is not null)
        {
            _closeLabel.Value = "SKIP  X";
        }

        _banner = Widgets.Label(back.Transform, "EndCard", "REWARD EARNED", 64, TextAnchor.MiddleCenter);
        _banner.Bold = true;
        _banner.Color = MenuStyle.Accent;
        _banner.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 120));
        // Built up front but hidden until ShowEndCard.
        _banner.GameObject.SetActive(false);
        _countdown.Value = "Reward in " + SecondsLeft.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowEndCard()
    {
        _banner?.GameObject.SetActive(true);
        if (_countdown is not null)
        {
            // This text stays, because OnUpdate stops writing the countdown once IsCompleted is
            // true.
            _countdown.Value = "Reward earned";
        }
        if (_closeLabel is not null)
        {
            _closeLabel.Value = "CLOSE  X";
        }
    }

    // The film: three shots in turn, each a group under the film element (title, weapons, wardrobe).
    private static void BuildShots(Transform film)
    {
        ItemContainer? art = ItemContainer.m_Instance;

        // Order matters to Animate: the shots are film children 0 (title), 1 (weapons) and 2
        // (wardrobe). Inside each, child 0 is the backdrop; the title's name must be child 1, and
        // the caption must stay last in the other two.
        RectTransform title = Widgets.Element(film, "TitleShot");
        title.Stretch();
        Image sky = Widgets.Panel(title.Transform, "Sky", Color.White);
        sky.Sprite = new Sprite(MenuStyle.Backdrop);
        sky.RectTransform.Stretch();
        Text name = Widgets.Label(title.Transform, "Name", "SHARDFALL", 120, TextAnchor.MiddleCenter);
        name.Bold = true;
        name.Color = MenuStyle.Accent;
        name.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1100, 170));
        Text line = Widgets.Label(title.Transform, "Line", "16 players drop. One walks out.", 36, TextAnchor.MiddleCenter);
        line.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(1100, 60));

        RectTransform weapons = Widgets.Element(film, "WeaponShot");
        weapons.Stretch();
        Image dark = Widgets.Panel(weapons.Transform, "Back", new Color(0.1f, 0.08f, 0.16f));
        dark.RectTransform.Stretch();
        Sprite[] icons = art?.GetWeaponSprite() ?? [];
        for (int i = 0; i < 12; i++)
        {
            // Without icons the tile takes a palette colour; with them it is white, so the art is
            // not tinted.
            Image icon = Widgets.Panel(weapons.Transform, "Weapon" + i, icons.Length > 0 ? Color.White : Palette(i));
            // Steps of 7 spread the picks over the list: 47 icons give 0, 7, 14 and so on to 42,
            // then 2, 9, 16. A length divisible by 7 would repeat icons sooner.
            icon.Sprite = icons.Length > 0 ? icons[(i * 7) % icons.Length] : null;
            icon.PreserveAspect = true;
            // Only the size lasts; Animate sets the position on each frame of the weapon shot.
            icon.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0, 0), new Vector2(200, 200));
        }
        Text arsenal = Widgets.Label(weapons.Transform, "Caption", "47 WEAPONS", 72, TextAnchor.MiddleCenter);
        arsenal.Bold = true;
        arsenal.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1000, 100));

        RectTransform wardrobe = Widgets.Element(film, "WardrobeShot");
        wardrobe.Stretch();
        Image deep = Widgets.Panel(wardrobe.Transform, "Back", new Color(0.05f, 0.12f, 0.18f));
        deep.RectTransform.Stretch();
        Sprite[] skins = art?.GetSkinGears() ?? [];
        Texture[] flags = art?.GetFlag() ?? [];
        for (int i = 0; i < 10; i++)
        {
            Image skin = Widgets.Panel(wardrobe.Transform, "Skin" + i, skins.Length > 0 ? Color.White : Palette(i + 3));
            skin.Sprite = skins.Length > 0 ? skins[(i * 3) % skins.Length] : null;
            // Five columns and two rows, 230 apart: i = 7 is column 2, row 1, placed at 80 + 460 =
            // 540 and 120 + 230 = 350.
            skin.RectTransform.Place(new Vector2(0f, 0f), new Vector2(80 + (i % 5 * 230), 120 + (i / 5 * 230)), new Vector2(190, 190));
        }
        for (int i = 0; i < 6; i++)
        {
            RawImage flag = new GameObject("Flag" + i).AddComponent<RawImage>();
            flag.GameObject.AddComponent<RectTransform>();
            flag.Transform.SetParent(wardrobe.Transform, false);
            flag.Texture = flags.Length > 0 ? flags[(i * 37) % flags.Length] : null;
            flag.Color = flags.Length > 0 ? Color.White : Palette(i + 6);
            flag.RectTransform.Place(new Vector2(0f, 1f), new Vector2(60 + (i * 200), -60), new Vector2(170, 110));
        }
        Text caption = Widgets.Label(wardrobe.Transform, "Caption", "SKINS, GEAR AND 240 FLAGS", 54, TextAnchor.MiddleCenter);
        caption.Bold = true;
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(1200, 80));
    }

    private void Animate()
    {
        if (_film is null)
        {
            return;
        }
        int shots = _film.ChildCount;
        // The film repeats: at 12 seconds, 12 / 3.5 gives 3, and 3 % 3 is shot 0 again, with t =
        // 1.5 / 3.5, about 0.43. At least one shot must exist, since an integer remainder by zero
        // throws.
        int shot = (int)(PlayedSeconds / ShotSeconds) % shots;
        float t = PlayedSeconds % ShotSeconds / ShotSeconds;
        for (int i = 0; i < shots; i++)
        {
            _film.GetChild(i).GameObject.SetActive(i == shot);
        }
        Transform current = _film.GetChild(shot);
        switch (shot)
        {
            case 0:
                // The title grows in.
                if (current.GetChild(1).GameObject.GetComponent<Text>() is { } name)
                {
                    // Grows from 90 to 130 over the first half of the shot, then holds. At t =
                    // 0.25, Ease(0.5) is 0.75 and the size is 120.
                    name.FontSize = 90 + (40 * Ease(MathF.Min(1, t * 2)));
                }
                break;
            case 1:
                // The weapons march across in two rows.
                for (int i = 1; i < current.ChildCount - 1; i++)
                {
                    int k = i - 1;
                    // Six per row, 240 apart, the second row shifted by 120. The remainder wraps a
                    // weapon from the right back to -200: k = 5 at t = 0.9 gives 1632, wraps to
                    // 132 and lands at -68.
                    float x = ((k % 6 * 240) + (t * 480) + (k / 6 * 120)) % 1500 - 200;
                    current.GetChild(i).GameObject.GetComponent<RectTransform>()!.AnchoredPosition =
                        new Vector2(x, k / 6 == 0 ? 200 : 420);
                }
                break;
            default:
                // The wardrobe pops in one piece after another.
                for (int i = 1; i < current.ChildCount - 1; i++)
                {
                    // With 10 skins and 6 flags the factor is 16 * 1.4 = 22.4, so piece i appears
                    // once t reaches (i - 1) / 22.4. The last flag shows at about 0.67, leaving
                    // the full set on view for the rest of the shot.
                    current.GetChild(i).GameObject.SetActive(t * (current.ChildCount - 2) * 1.4f >= i - 1);
                }
                break;
        }
    }

    /// <summary>
    /// Fast at first and slowing towards 1. Input must stay within 0 to 1, because the curve falls
    /// again beyond it (1.5 gives 0.75); Animate clamps for that reason.
    /// </summary>
    private static float Ease(float t) => 1 - ((1 - t) * (1 - t));

    private static readonly Color[] _palette =
    [
        Color.FromBytes(255, 170, 40), Color.FromBytes(70, 190, 230), Color.FromBytes(230, 80, 90),
        Color.FromBytes(120, 210, 110), Color.FromBytes(180, 120, 230), Color.FromBytes(240, 220, 90),
    ];

    /// <summary>
    /// Wraps around the six colours, so callers can pass a shifted index such as i + 3; the index
    /// must not be negative.
    /// </summary>
    private static Color Palette(int i) => _palette[i % _palette.Length];
}
