/*
 * Times pairs of frames in a headless engine host to show what completing a mission costs over a
 * plain kill. Run loads the sheets and profile into the static InventoryController, fixes the
 * server time, builds the menu's progression objects, and points the static
 * ProgressionSeams.MatchHud at a private Toast. Each round then reports two kills through
 * MissionsController and steps the host once after each, so both samples run the same code path up
 * to the completion. Toast counts the completions that reached the HUD, and Run checks that count
 * before printing medians and P95 values. The sheets must be loaded before the profile, and the
 * profile before the missions are set.
 */
using System.Security.Cryptography;
using Shardfall.Engine;
using Shardfall.Engine.Audio;
using Shardfall.Engine.Services;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;
using Shardfall.Game.Progression;
using Shardfall.Game.Scenes;
using Shardfall.Game.Startup;
using Shardfall.Web;

namespace Shardfall.Bench.Progression;

/// <summary>
/// The frame in which a mission completes (the count, the profile's save to the encrypted store on disk, the HUD's
/// toast and the sound) against an ordinary frame with a kill that completes nothing, on a headless client with the
/// menu's boards, the shipped sheets and a full profile.
/// </summary>
public sealed class MissionsBenchmark : IBenchmark
{
    public string Name => "missions";

    public int Run(string[] args)
    {
        int rounds = Measure.IntOption(args, "--rounds", 300);
        string folder = Directory.CreateTempSubdirectory("shardfall-bench-missions-").FullName;
        try
        {
            // The random key is kept only in this store, so the save can be read back during this
            // run alone; the folder is deleted at the end.
            var store = new SecureFileStore(Path.Combine(folder, "save.dat"), RandomNumberGenerator.GetBytes(32));
            using var host = new EngineHost(new EngineHostOptions { Services = new PlatformServices { SecureStore = store } });
            // The game objects below are created without naming a host, so this one is made
            // current first.
            host.MakeCurrent();
            string data = Path.Combine(ContentLocator.Find(), "Zivido", "Data");
            InventoryController.CreateWeaponsFromData(File.ReadAllText(Path.Combine(data, "Weapons.csv")));
            InventoryController.CreateMissionsFromData(File.ReadAllText(Path.Combine(data, "Missions.csv")));
            InventoryController.CreateOtherData(File.ReadAllText(Path.Combine(data, "Other.csv")));
            // Follows the three sheets, and the next line takes m_PlayerData as set.
            InventoryController.Load();
            PlayerData profile = InventoryController.m_PlayerData!;
            _ = profile.WeapoUpgradeLevel;
            // A fixed time, to which the profile's last mission date is also set below, so the two
            // agree whatever the machine's clock says.
            TimeBaseItemsController.Instance.m_ServerTime = new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

            var menu = new GameObject("MainMenuController");
            // Switched off before MainMenuController is added, so the component joins an inactive
            // object.
            menu.SetActive(false);
            MainMenuScene.BuildProgression(Widgets.Canvas("Menu").Transform, menu.AddComponent<MainMenuController>());
            var sounds = new GameObject(SoundManager.ObjectName).AddComponent<SoundManager>();
            sounds.m_MissionDoneSource = sounds.GameObject.AddComponent<AudioSource>();
            // A generated tone gives the completion sound a clip without needing an audio file.
            sounds.m_MissionDoneSource.Clip = AudioClip.Generate("done", 0.6, 44100, static t => MathF.Sin((float)t * 3000f));
            var toast = new Toast(Widgets.Canvas("Hud").Transform);
            ProgressionSeams.MatchHud = toast;

            // Slot 0 completes with one kill each round; slots 1 and 2 are headshot missions that a plain kill skips.
            profile.m_LastMissionDate = TimeBaseItemsController.Instance.m_ServerTime;
            // CurrentMissionID holds a position in m_Missions, not the mission's ID, hence
            // FindIndex. A missing kill mission gives -1, and the lookup of its target below
            // throws.
            int kill = InventoryController.m_Missions.FindIndex(static m => m.ID == 0);
            int headshot = InventoryController.m_Missions.FindIndex(static m => m.ID == 6);
            profile.m_DailyMission =
            [
                new DailyMission { CurrentMissionID = kill },
                new DailyMission { CurrentMissionID = headshot },
                new DailyMission { CurrentMissionID = headshot },
            ];
            float target = InventoryController.m_Missions[kill].m_CompleteAmount;
            MissionsController missions = MissionsController.Instance;
            host.StepFrames(120, 1.0 / 60);

            var ordinary = new List<double>(rounds);
            var completing = new List<double>(rounds);
            // Rounds -20 to -1 warm the code up and are not recorded. Toast counts them too.
            for (int r = -20; r < rounds; r++)
            {
                // Two short of the target leaves room for both kills: with a target of 10 the
                // count goes 8, 9 (ordinary), 10 (completing). Resetting it here also lets the
                // same slot complete again in the next round.
                profile.m_DailyMission[0]!.m_CompleteAmount = target - 2;
                double plain = Measure.Microseconds(() =>
                {
                    missions.UpdateMission(0);
                    host.Step(1.0 / 60);
                });
                double done = Measure.Microseconds(() =>
                {
                    missions.UpdateMission(0);
                    host.Step(1.0 / 60);
                });
                if (r >= 0)
                {
                    ordinary.Add(plain);
                    completing.Add(done);
                }
            }
            // Without a toast per recorded round the completing samples would not show
            // completions, so the run fails before printing any timings.
            if (toast.Shown < rounds)
            {
                Console.WriteLine($"only {toast.Shown} toasts for {rounds} completions");
                return 1;
            }

            double ordinaryMedian = Measure.Median(ordinary);
            double completingMedian = Measure.Median(completing);
            Console.WriteLine($"missions: {rounds} rounds; each an ordinary frame with a kill that completes nothing, then the");
            Console.WriteLine("frame whose kill completes a mission (count, save to the encrypted store on disk, toast, sound)");
            Console.WriteLine($"  ordinary frame:   median {ordinaryMedian:F1} us, p95 {P95(ordinary):F1} us");
            Console.WriteLine($"  completing frame: median {completingMedian:F1} us, p95 {P95(completing):F1} us, max {completing.Max():F1} us");
            // One second is 1,000,000 us, and a sixtieth of it is 16667 us. The P95 is held
            // against that budget, so a good median cannot hide slow completions.
            Console.WriteLine($"  ratio of medians {completingMedian / ordinaryMedian:F2}x; one 60 fps frame is 16667 us " +
                $"(completing p95 {(P95(completing) < 16667 ? "under" : "OVER")} it)");
            // Reads the profile back through the store, which shows that the saves got there.
            Console.WriteLine($"  profile saved: {store.GetString(InventoryController.SaveKey).Length} characters");
            return 0;
        }
        finally
        {
            // The seam is static and would outlive this run's toast. The host is declared inside
            // the try, so it is already disposed when the folder is deleted.
            ProgressionSeams.MatchHud = null;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Nearest-rank percentile: 300 samples give the 285th smallest, index 284. It needs at least
    /// one sample, since an empty list gives index -1 and throws.
    /// </summary>
    private static double P95(List<double> samples)
    {
        double[] sorted = [.. samples.Order()];
        return sorted[(int)Math.Ceiling(sorted.Length * 0.95) - 1];
    }

    /// <summary>A HUD's mission toast: a panel shown with the mission's description.</summary>
    private sealed class Toast(Transform parent) : IMissionHud
    {
        private readonly Text _text = Widgets.Label(Widgets.Panel(parent, "Toast", Shardfall.Engine.Rendering.Color.White).Transform, "Text", string.Empty);

        public int Shown { get; private set; }

        public void ShowMissionComlete(int slot)
        {
            Shown++;
            // The label's parent is the panel, so this shows the whole toast and not only its
            // text.
            _text.Transform.Parent!.GameObject.SetActive(true);
            // The slot leads to the daily mission, whose CurrentMissionID is the index into the
            // mission list.
            Mission m = InventoryController.m_Missions[InventoryController.m_PlayerData!.m_DailyMission![slot]!.CurrentMissionID];
            _text.Value = "Mission complete: " + m.m_Description.Replace("//n", " ", StringComparison.Ordinal);
        }
    }
}
