using System.Collections;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Player;

/// <summary>The lessons: one ability every five real seconds, each with its note, then the shop.</summary>
public sealed partial class TutorialController
{
    /// <summary>Real seconds before the first lesson, between lessons, and before the shop.</summary>
    public const float FirstLessonDelay = 0.5f;

    public const float LessonSeconds = 5f;

    public const float ShopDelay = 0.1f;

    /// <summary>State names of the touch panel's hint animators.</summary>
    public const string HintState = "Hint";

    public const string HintIdleState = "Idle";

    /// <summary>How many touch-panel children carry a hint.</summary>
    public const int HintCount = 5;

    private GameObject? _shownNote;

    /// <summary>Which lesson has begun: 0 none, 1 move ... 5 switch, 6 all closed, 7 the shop.</summary>
    public int Lesson { get; private set; }

    /// <summary>
    /// The lesson routine, in real time: a long frame finishes at most one wait, so a jumping clock moves the lessons
    /// one step per frame and always in order.
    /// </summary>
    private IEnumerator Lessons()
    {
        bool touch = IsTouchInput;
        yield return new WaitRealSeconds(FirstLessonDelay);

        Lesson = 1;
        Hint(0, true);
        ShowNote(m_MoveNote);
        m_CanMove = true;
        yield return new WaitRealSeconds(LessonSeconds);

        Lesson = 2;
        Hint(0, false);
        ShowNote(m_AimNote);
        m_CanAim = true;
        yield return new WaitRealSeconds(LessonSeconds);

        Lesson = 3;
        Hint(1, true);
        Hint(2, true);
        Hint(3, true);
        ShowNote(m_ShootJump);
        m_CanShoot = true;
        yield return new WaitRealSeconds(LessonSeconds);

        Lesson = 4;
        Hint(1, false);
        Hint(2, false);
        Hint(3, false);
        Hint(4, true);
        m_GrenadeButton?.SetActive(true);
        ShowNote(m_Grenade);
        m_CanThrowGrenade = true;
        yield return new WaitRealSeconds(LessonSeconds);

        Lesson = 5;
        Hint(4, false);
        m_CanThrowGrenade = false;
        if (touch)
        {
            SetAll(m_WeaponButtons, true);
        }
        ShowNote(m_Switch);
        m_CanChangeWeapon = true;
        yield return new WaitRealSeconds(LessonSeconds);

        Lesson = 6;
        m_CanMove = false;
        m_CanShoot = false;
        m_CanAim = false;
        m_CanChangeWeapon = false;
        m_CanThrowGrenade = false;
        yield return new WaitRealSeconds(ShopDelay);

        Lesson = 7;
        if (touch)
        {
            SetAll(m_WeaponButtons, false);
        }
        ShowNote(m_Shop);
        m_ShopButton?.SetActive(true);
        if (!touch)
        {
            Cursor(locked: false);
        }
    }

    /// <summary>Hides the last note's child for this input mode and shows that child of <paramref name="note"/>.</summary>
    private void ShowNote(GameObject? note)
    {
        int mode = InputMode;
        SetChild(_shownNote, mode, false);
        if (note is null)
        {
            Log.Warning("Tutorial: a lesson has no note.");
        }
        else
        {
            note.SetActive(true);
            SetChild(note, mode, true);
        }
        _shownNote = note;
    }

    /// <summary>Starts or stops the hint animation on touch-panel child <paramref name="index"/>.</summary>
    private void Hint(int index, bool on)
    {
        if (m_TouchPanel is not { } panel || index >= panel.Transform.ChildCount)
        {
            return;
        }
        if (panel.Transform.GetChild(index).GameObject.GetComponent<Animator>() is { } hint)
        {
            hint.Play(on ? HintState : HintIdleState);
        }
    }

    private static void SetChild(GameObject? parent, int index, bool active)
    {
        if (parent is not null && index < parent.Transform.ChildCount)
        {
            parent.Transform.GetChild(index).GameObject.SetActive(active);
        }
    }

    private static void SetAll(GameObject[] objects, bool active)
    {
        foreach (GameObject o in objects)
        {
            o?.SetActive(active);
        }
    }
}
