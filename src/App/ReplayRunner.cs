/*
 * Run reads the recording, builds a ReplaySession from it and hands control to the session's Play.
 * With a window, drawing hangs on the engine's Render hook; headless, only a screen size is set.
 * Play is given the local function Stop, which shares the frame counter with Run, ends the replay
 * early and asks for the screenshot. The exit code is 0 for a matching or stopped replay, 1 for a
 * different ending and 2 for a refused file.
 */
using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Glumpa.Engine.Ui;
using Morvane.Boot;
using Morvane.Glumpa.Replays;

namespace Glumpa.App;

/// <summary>
/// --replay FILE: plays a recorded match again through the arena, its cameras and its HUD, windowed or headless, then prints
/// the final leaderboard and the digest of the final state. A file that cannot be played is refused with one line
/// and exit code 2 before a frame runs. With --frames N it stops after N frames (the screenshot is of the last one).
/// </summary>
public sealed class ReplayRunner
{
    private static readonly Color Background = Color.Parse("#BFE3F2");
    private readonly LaunchOptions options;

    public ReplayRunner(LaunchOptions options) => this.options = options;

    public int Run()
    {
        var path = options.Replay!;
        Replay replay;
        try
        {
            // Read before the window is made, so a refused file does not open one.
            replay = Replay.Read(path);
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"glumpa: cannot replay {Path.GetFileName(path)}: {e.Message}");
            return Program.UsageError;
        }
        var (width, height) = options.WindowSize ?? (1280, 720);
        // Null means headless from here on. Declared outside the try below, so the window is
        // disposed after the finally block has released the session, renderer and painter.
        using var window = options.Headless ? null : new DesktopWindow(width, height, "Glumpa replay");
        ReplaySession session;
        try
        {
            session = new ReplaySession(replay, options.Headless);
        }
        catch (ArgumentException e)
        {
            // An area this version does not ship.
            Console.Error.WriteLine($"glumpa: cannot replay {Path.GetFileName(path)}: {e.Message}");
            return Program.UsageError;
        }
        SceneRenderer? renderer = null;
        RaylibUiPainter? ui = null;
        try
        {
            if (window is null) ScreenState.For(session.Engine).SetSize(width, height);
            else
            {
                renderer = new SceneRenderer();
                ui = new RaylibUiPainter(GameRunner.UiFonts(session.Engine));
                ui.Attach(session.Engine);
                // 3D first, then the HUD's canvas.
                var layers = new Action[] { renderer.Draw, () => ui.Draw(session.Engine) };
                var offscreen = new Action[] { renderer.DrawOffscreen };
                session.Engine.Hooks.Render.Add(() => window.Draw(Background, layers, offscreen));
                window.TargetFrameRate = 60;
            }
            var header = replay.Header;
            Console.WriteLine($"Replay: level {header.LevelNumber} ({header.LevelId}) on {header.AreaId}, {header.Roster.Count} characters, {replay.Frames.Count} frames, recorded {header.RecordedAt}");
            var frames = 0;
            // Counts the calls it lets pass. With a limit of 3 it returns false at counts 0, 1 and
            // 2 and true on the fourth call; a limit of 0 stops at the first.
            bool Stop()
            {
                if (options.Frames is { } limit && frames >= limit) return true;
                if (window is not null)
                {
                    if (window.CloseRequested) return true;
                    // Repeated on each call that gets this far, so the engine follows a resized
                    // window.
                    ScreenState.For(session.Engine).SetSize(window.Width, window.Height);
                    // True once there is a result, at the last recorded frame, or at the last
                    // frame the limit allows: with --frames 10 that is count 9. Without a limit
                    // the last comparison is against null and is false.
                    var shot = session.Result is not null || frames == replay.Frames.Count - 1 || frames == options.Frames - 1;
                    if (options.Screenshot is not null && shot) window.CaptureNextFrame(options.Screenshot);
                }
                frames++;
                return false;
            }
            ReplayResult result;
            try
            {
                // The extra end frames are asked for only when there is a window to show them.
                result = session.Play(Stop, window is null ? 0 : ReplaySession.EndFrames);
            }
            catch (InvalidOperationException) when (window is not null && window.CloseRequested)
            {
                // Closing the window is a normal way to leave, so there is no summary and no
                // comparison.
                return 0;
            }
            catch (InvalidOperationException) when (options.Frames is { } limit && frames >= limit && session.Result is null)
            {
                // Reached only if the limit was met before a result existed. An
                // InvalidOperationException that fits neither filter leaves Run, after the finally
                // block, as an error.
                Console.WriteLine($"Replay: stopped after {frames} frames, before the match ended");
                return 0;
            }
            foreach (var line in MatchSummary.Lines(result)) Console.WriteLine(line);
            if (session.MatchesRecording)
            {
                Console.WriteLine("Replay: the final state matches the recording");
                return 0;
            }
            Console.Error.WriteLine($"glumpa: the replay ended differently from its recording (recorded digest {header.Result.Digest})");
            return 1;
        }
        finally
        {
            session.Dispose();
            renderer?.Dispose();
            ui?.Dispose();
        }
    }
}
