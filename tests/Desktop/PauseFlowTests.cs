/*
 * Runs the desktop session and the game together, frame by frame, to check the pause panel, its
 * switches, the hints and when the screen is kept awake. Press and Click put raw input into the
 * world's host and go through Frame, which calls the session before and after the game's step, so
 * the panel can take an input before the game sees it. Tests that concern saved settings read the
 * file again from the world's data directory, because the session's own values would not show
 * whether they were written.
 */
using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Tweens;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Desktop;

[RunsLong(1.5)]
public class PauseFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the world, its data directory and
    /// the session start fresh every time.
    /// </summary>
    private readonly TestWorld world = new(tempData: true);
    private readonly DesktopSession session;

    public PauseFlowTests()
    {
        // Loaded before the session is built, since the session takes its switches from the file's
        // values.
        var file = SettingsFile.In(world.DataDir!, world.Log);
        file.Load();
        session = new DesktopSession(world.Runtime, file);
    }

    public void Dispose() => world.Dispose();

    /// <summary>One frame as the window runs it: the panel sees the input first, then the game's frame.</summary>
    private void Frame(int frames = 1, PadPresses pad = default)
    {
        for (int i = 0; i < frames; i++)
        {
            session.BeforeFrame(pad);
            world.Step();
            session.AfterFrame();
            // A pad press belongs to one frame; kept on, it would work the panel again in the
            // frames that follow.
            pad = default;
        }
    }

    /// <summary>
    /// The key is down for exactly one frame, and its release is seen by whatever frame runs next.
    /// </summary>
    private void Press(Key key)
    {
        world.Host.KeyDown(key);
        Frame();
        world.Host.KeyUp(key);
    }

    /// <summary>
    /// Takes two frames, one with the pointer down and one with it up, and the choice acts on the
    /// second. It has to be in PauseMenu.Items, or IndexOf gives -1.
    /// </summary>
    private void Click(PauseChoice choice)
    {
        var r = PauseMenu.ItemRect(Array.IndexOf(PauseMenu.Items, choice), world.Runtime.Screen.Size);
        // The game's screen has y up; the panel's rectangles are measured from the top.
        var p = new Vector2(r.X + r.Width / 2, world.Runtime.Screen.Height - (r.Y + r.Height / 2));
        world.Host.PointerDown(world.TopLeft(p));
        Frame();
        world.Host.PointerUp(world.TopLeft(p));
        Frame();
    }

    [Fact]
    public void Esc_stops_the_clock_and_the_tweens_and_resume_goes_on_where_they_stopped()
    {
        GameScene.Open(world);
        float value = 0;
        // Linear over one second, so value reads as seconds run: about 0.5 after the 30 frames.
        world.Runtime.Tweens.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear);
        world.Runtime.Tweens.Float(0, 1, 1f, _ => { }).SetUnscaled();
        Frame(30);
        double time = world.Runtime.Clock.Time, real = world.Runtime.Clock.RealTime;
        float atPause = value;

        Press(Key.Escape);
        Frame(120);

        Assert.True(session.Menu.IsOpen);
        Assert.Equal(PauseReason.Player, world.Runtime.Pause.Reason);
        // Compared exactly, after 121 paused frames (one in Press and 120 more): not even one step
        // may slip through. Real time has to stand still too, not just the game's.
        Assert.Equal((time, real, atPause), (world.Runtime.Clock.Time, world.Runtime.Clock.RealTime, value));

        Click(PauseChoice.Resume);
        Assert.False(session.Menu.IsOpen);
        Frame(15);
        // Resumed on the frame of the release: 16 frames of 1/60 s since the pause, not 16 + 121.
        Assert.Equal(atPause + 16 / 60f, value, 3);
        Assert.Equal(time + 16 / 60.0, world.Runtime.Clock.Time, 6);
    }

    [Fact]
    public void The_pad_start_button_and_esc_both_open_and_close_the_panel()
    {
        GameScene.Open(world);
        Frame(pad: new PadPresses(Start: true, Up: false, Down: false, Confirm: false));
        Assert.True(session.Menu.IsOpen);
        Press(Key.Escape);
        Assert.False(session.Menu.IsOpen);
    }

    [Fact]
    public void Restart_replays_the_level_without_touching_the_store()
    {
        // Different numbers for the two keys, so a restart that moved on a level or mixed them up
        // would show in the asserts below.
        world.Store.SetInt(GameManager.CurrentLevelKey, 6);
        world.Store.SetInt(GameManager.LevelPathNumberKey, 7);
        var first = GameScene.Open(world);
        Frame(20);

        Press(Key.Escape);
        Press(Key.Down);
        Assert.Equal(PauseChoice.Restart, PauseMenu.Items[session.Menu.Selected]);
        Press(Key.Enter);

        Assert.False(session.Menu.IsOpen);
        var second = GameScene.WaitForReload(world);
        // The scene is loaded again, not reset in place: there is a new manager, the old one is
        // destroyed, and template 7 comes from the stored path number.
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive());
        Assert.Equal(7, GameScene.CreatedTemplate());
        Assert.Equal((6, 7), (world.Store.GetInt(GameManager.CurrentLevelKey), world.Store.GetInt(GameManager.LevelPathNumberKey)));
        Assert.DoesNotContain(world.Analytics.Progressions, p => p.Status == ProgressionStatus.Complete);
    }

    [Fact]
    public void A_focus_loss_pauses_and_only_the_players_choice_resumes()
    {
        GameScene.Open(world);
        Frame(10);
        double time = world.Runtime.Clock.Time;

        // Losing focus reaches the session and the runtime by separate calls, and the session's is
        // the one that opens the panel. Getting it back only goes to the runtime, so the panel
        // stays up.
        session.FocusLost();
        world.Runtime.SetFocus(false);
        Frame(30);
        world.Runtime.SetFocus(true);
        Frame(30);

        Assert.Equal(PauseReason.FocusLost, world.Runtime.Pause.Reason);
        Assert.Equal(time, world.Runtime.Clock.Time);
        Press(Key.Enter);
        Assert.False(session.Menu.IsOpen);
    }

    [Fact]
    public void The_screen_is_kept_awake_while_a_level_is_played_and_not_while_paused_minimised_or_left()
    {
        world.Runtime.Scenes.LoadNow(GameScene.BootIndex);
        Frame();
        var seen = new List<(string When, bool Awake)> { ("loading", ScreenAwake.Wanted(world.Runtime)) };
        GameScene.Open(world);
        Frame();
        seen.Add(("playing", ScreenAwake.Wanted(world.Runtime)));
        Press(Key.Escape);
        seen.Add(("paused", ScreenAwake.Wanted(world.Runtime)));
        Press(Key.Escape);
        seen.Add(("resumed", ScreenAwake.Wanted(world.Runtime)));
        world.Runtime.SetMinimised(true);
        Frame();
        seen.Add(("minimised", ScreenAwake.Wanted(world.Runtime)));
        world.Runtime.SetMinimised(false);
        session.FocusLost();
        world.Runtime.SetFocus(false);
        Frame();
        seen.Add(("left", ScreenAwake.Wanted(world.Runtime)));
        // With the focus back, the open panel alone still has to let the screen sleep; resuming is
        // what keeps it awake again.
        world.Runtime.SetFocus(true);
        Frame();
        seen.Add(("back, the panel still up", ScreenAwake.Wanted(world.Runtime)));
        Press(Key.Enter);
        seen.Add(("resumed again", ScreenAwake.Wanted(world.Runtime)));

        Assert.Equal([("loading", false), ("playing", true), ("paused", false), ("resumed", true), ("minimised", false),
            ("left", false), ("back, the panel still up", false), ("resumed again", true)], seen);
    }

    [Fact]
    public void A_machine_without_the_screen_saver_library_gets_one_short_line_naming_it()
    {
        // The runtime's own message for a library it cannot load lists every path it tried, over a thousand characters.
        var missing = Assert.Throws<DllNotFoundException>(() => System.Runtime.InteropServices.NativeLibrary.Load("libteezooka-absent.so.1"));

        // The exception is about an absent library of another name, yet the expected line names
        // libXss.so.1: the text doesn't pass on the exception's own message. It is matched in
        // full, so rewording it means changing it here too.
        string line = ScreenAwake.UnavailableLine(missing);

        Assert.Equal("teezooka: the screen cannot be kept awake during play (the X screen-saver library libXss.so.1 is not installed (on Debian: libxss1)); the screen saver may start while you play.", line);
    }

    [Fact]
    public void Before_the_game_scene_runs_neither_esc_nor_a_focus_loss_opens_the_panel()
    {
        world.Runtime.Scenes.LoadNow(GameScene.BootIndex);
        Frame();
        Press(Key.Escape);
        // Sent in the boot scene, where there is no level to pause. The frame after it shows that
        // neither signal is kept and acted on a little later.
        session.FocusLost();
        Frame();
        Assert.False(session.Menu.IsOpen);
        Assert.False(world.Runtime.Pause.IsPaused);

        // Once the level is there, both do.
        GameScene.Open(world);
        session.FocusLost();
        Assert.True(session.Menu.IsOpen);
    }

    [Fact]
    public void The_press_that_works_the_panel_never_reaches_the_game()
    {
        GameScene.Open(world);
        Press(Key.Escape);
        Click(PauseChoice.Resume);
        Frame(30);

        // The level starts with the first press on the walking joystick; the clicks went to the panel.
        Assert.False(GameManager.Instance!.gameStarted);
        Assert.Empty(world.Analytics.Progressions);
    }

    [Fact]
    public void Sound_and_the_hints_are_written_to_the_settings_at_once()
    {
        GameScene.Open(world);
        // Sound starts on, so this M turns it off, Enter on the panel's switch turns it on, and
        // the M below, with the panel open, turns it off again. The file is read before quitting,
        // so the saving can't be left until then.
        Press(Key.M);
        Press(Key.Escape);
        while (PauseMenu.Items[session.Menu.Selected] != PauseChoice.Sound) Press(Key.Down);
        Press(Key.Enter);

        Assert.True(session.Menu.SoundOn);
        Press(Key.M);
        var read = SettingsFile.In(world.DataDir!, world.Log).Load();
        Assert.False(read.Sound);

        Click(PauseChoice.Quit);
        Assert.True(session.QuitRequested);
    }

    [Fact]
    public void M_says_on_the_screen_which_way_it_switched_the_sound_for_a_moment()
    {
        GameScene.Open(world);
        Assert.Null(session.Menu.Note);
        Press(Key.M);
        Assert.Equal("Sound off", session.Menu.Note);
        Frame(60);
        Assert.Equal("Sound off", session.Menu.Note);
        Press(Key.M);
        Assert.Equal("Sound on", session.Menu.Note);
        // The cast drops a part frame and the extra frame makes up for it, so the wait covers the
        // note's whole time.
        Frame((int)(PauseMenu.NoteSeconds * 60) + 1);
        Assert.Null(session.Menu.Note);
    }

    [Fact]
    public void The_music_switch_flips_on_the_panel_is_saved_and_holds_for_the_next_run()
    {
        GameScene.Open(world);
        Assert.True(session.Menu.MusicOn);
        Press(Key.Escape);
        Click(PauseChoice.Music);
        Assert.True(session.Menu.IsOpen);
        Assert.Equal("Music: off", session.Menu.Label(PauseChoice.Music));
        var read = SettingsFile.In(world.DataDir!, world.Log).Load();
        Assert.False(read.Music);
        Assert.True(read.Sound && read.Smoothing);
        // Stands for the next run: a fresh file object loaded from disk, and a new session made
        // from it.
        var next = SettingsFile.In(world.DataDir!, world.Log);
        next.Load();
        Assert.False(new DesktopSession(world.Runtime, next).Menu.MusicOn);
    }

    [Fact]
    public void The_pause_button_opens_the_panel_and_its_press_neither_aims_nor_walks()
    {
        GameScene.Open(world);
        Frame(10);
        var screen = world.Runtime.Screen.Size;
        var r = PauseMenu.PauseButtonRect(screen);
        // Turned from top-down to y up, as in Click, because TopLeft takes a point in the game's
        // screen.
        var on = new Vector2(r.X + r.Width / 2, screen.Y - (r.Y + r.Height / 2));
        var aim = world.Find<PlayerAim>();
        var joystick = GamePlayManager.Instance!.joystickZQ!;
        // Pressed on the button, dragged about over the screen and back, released on it.
        world.Host.PointerDown(world.TopLeft(on));
        Frame();
        // A press belongs to where it began. The drag passes (270, 700), close to where the press
        // further down starts to aim, and nothing may react, nor may the panel open before the
        // release.
        foreach (var p in new[] { new Vector2(270, 700), new Vector2(270, 200), on })
        {
            world.Host.PointerMove(world.TopLeft(p));
            Frame(5);
            Assert.False(aim.isAiming || joystick.IsHeld || session.Menu.IsOpen);
        }
        world.Host.PointerUp(world.TopLeft(on));
        Frame();
        Assert.True(session.Menu.IsOpen);
        Assert.False(GameManager.Instance!.gameStarted);
        Click(PauseChoice.Resume);

        // A press that starts elsewhere is the game's, even when it is let go over the button.
        world.Host.PointerDown(world.TopLeft(new Vector2(270, 760)));
        Frame(20);
        Assert.True(aim.isAiming);
        world.Host.PointerMove(world.TopLeft(on));
        Frame();
        world.Host.PointerUp(world.TopLeft(on));
        Frame();
        Assert.False(session.Menu.IsOpen);
    }

    [Fact]
    public void The_smoothing_switch_flips_at_once_is_saved_and_holds_for_the_next_run()
    {
        GameScene.Open(world);
        Assert.True(session.Menu.SmoothingOn);
        Press(Key.Escape);
        Assert.Equal("Smoothing: on", session.Menu.Label(PauseChoice.Smoothing));

        Click(PauseChoice.Smoothing);

        // A switch, not a way out: the panel stays up with the new state on its button.
        Assert.True(session.Menu.IsOpen);
        Assert.False(session.Menu.SmoothingOn);
        Assert.Equal("Smoothing: off", session.Menu.Label(PauseChoice.Smoothing));
        var read = SettingsFile.In(world.DataDir!, world.Log).Load();
        Assert.False(read.Smoothing);
        Assert.True(read.Sound);

        var next = SettingsFile.In(world.DataDir!, world.Log);
        next.Load();
        Assert.False(new DesktopSession(world.Runtime, next).Menu.SmoothingOn);

        // With the keys, from the selection the click left on it: back on.
        Press(Key.Enter);
        Assert.True(session.Menu.SmoothingOn);
        Assert.True(SettingsFile.In(world.DataDir!, world.Log).Load().Smoothing);
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_hints_show_on_level_1_until_done_once_and_stay_away(int template, bool shown)
    {
        GameScene.Open(world, levelPathNumber: template);
        Frame();
        Assert.Equal((shown, shown), (session.Hints.ShowWalk, session.Hints.ShowAim));
        if (!shown) return;

        // Walking with the keys, then aiming with Space and letting go: the game's own input paths.
        world.Host.KeyDown(Key.W);
        Frame(40);
        world.Host.KeyUp(Key.W);
        Frame();
        Assert.False(session.Hints.ShowWalk);
        Assert.True(session.Hints.ShowAim);
        world.Host.KeyDown(Key.Space);
        Frame(10);
        Assert.False(session.Hints.ShowAim);                  // out of the way of the aim view while aiming
        // Hidden and done are separate: aiming takes the hint off the screen, and only letting go
        // counts it as done, which is what gets saved.
        Assert.False(session.Hints.AimDone);
        world.Host.KeyUp(Key.Space);
        Frame(2);
        Assert.False(session.Hints.ShowAim);

        var read = SettingsFile.In(world.DataDir!, world.Log).Load();
        Assert.True(read.WalkHintDone && read.AimHintDone);
        // Built from the saved flags while level 1 is still on, where the hints would otherwise
        // show; AfterFrame makes the object look at the game before it is asked.
        var next = new FirstLaunchHints(read.WalkHintDone, read.AimHintDone);
        next.AfterFrame(world.Runtime);
        Assert.False(next.ShowWalk || next.ShowAim);
    }
}
