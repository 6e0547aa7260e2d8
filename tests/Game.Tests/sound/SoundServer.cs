using System.Diagnostics;
using Game.Tests.App;

namespace Game.Tests.Sound;

/// <summary>
/// A PulseAudio server of the test's own with one null sink, in its own runtime and home folders, so whatever
/// plays through it can be recorded from the sink's monitor. It is made the default sink, so a program started
/// with <see cref="Apply"/> plays into it.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const string Sink = "glumpa_test";

    private static readonly Lazy<string?> unavailable = new(Probe);

    private readonly string root;

    private SoundServer(string root)
    {
        this.root = root;
    }

    /// <summary>Why no server can be started here; null when one can.</summary>
    public static string? Unavailable => unavailable.Value;

    public string RuntimeDir => Path.Combine(root, "runtime");
    private string Home => Path.Combine(root, "home");

    /// <summary>A running server with its sink the default; throws, saying why, when it does not start.</summary>
    public static SoundServer Start()
    {
        var server = new SoundServer(Directory.CreateTempSubdirectory("glumpa-pulse").FullName);
        try
        {
            Directory.CreateDirectory(server.RuntimeDir);
            Directory.CreateDirectory(server.Home);
            File.SetUnixFileMode(server.RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Daemonized, the command returns once the server is ready for clients.
            server.Run("pulseaudio", "-D", "-n", "--exit-idle-time=-1", "--load=module-null-sink sink_name=" + Sink, "--load=module-native-protocol-unix");
            server.Run("pactl", "set-default-sink", Sink);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Points a process at this server (and nowhere else).</summary>
    public void Apply(ProcessStartInfo info)
    {
        info.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        info.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimeDir, "pulse", "native");
    }

    /// <summary>Starts recording the sink's monitor into a WAV file; the recording ends when it is disposed.</summary>
    public Recording Record(string file)
    {
        var info = Info("parec", "-d", Sink + ".monitor", "--file-format=wav", file);
        return new Recording(Process.Start(info)!, file);
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(RuntimeDir))
            {
                var daemon = Daemon();
                Run("pulseaudio", "--kill");
                // The kill only signals: the daemon still removes its socket and pid file while it goes.
                daemon?.WaitForExit(TimeSpan.FromSeconds(10));
                daemon?.Dispose();
            }
        }
        catch (InvalidOperationException)
        {
            // Not running: nothing to stop.
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>The running daemon, from the pid file it keeps in its runtime folder; null when there is none.</summary>
    private Process? Daemon()
    {
        try
        {
            var pid = int.Parse(File.ReadAllText(Path.Combine(RuntimeDir, "pulse", "pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            return Process.GetProcessById(pid);
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private ProcessStartInfo Info(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = Home;
        Apply(info);
        // The server finds its own place through the runtime folder.
        if (program == "pulseaudio") info.Environment.Remove("PULSE_SERVER");
        return info;
    }

    private void Run(string program, params string[] args)
    {
        using var process = Process.Start(Info(program, args))!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} did not end within 20 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed with {process.ExitCode}: {error.GetAwaiter().GetResult().Trim()}");
    }

    private static string? Probe()
    {
        var missing = new[] { "pulseaudio", "pactl", "parec" }.Where(p => !OnPath(p)).ToArray();
        if (missing.Length > 0) return $"needs {string.Join(", ", missing)} (install the pulseaudio and pulseaudio-utils packages)";
        if (!ProgramRun.CanOpenWindows) return "needs a display or Xvfb (install the xvfb package)";
        try
        {
            using var server = Start();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            return "no PulseAudio server could be started here: " + e.Message;
        }
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>A running recording; disposing it stops the recorder so that it finishes its file.</summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process process;
        private bool stopped;

        public Recording(Process process, string file)
        {
            this.process = process;
            File = file;
        }

        public string File { get; }

        /// <summary>Stops the recorder (it writes the WAV header's lengths on the way out) and reads what it recorded.</summary>
        public Wav Stop()
        {
            Dispose();
            return Wav.Read(File);
        }

        public void Dispose()
        {
            if (stopped) return;
            stopped = true;
            if (process.HasExited)
            {
                process.Dispose();
                return;
            }
            // An interrupt, not a kill: parec then completes the file.
            using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!)
                kill.WaitForExit(TimeSpan.FromSeconds(10));
            if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill();
            process.Dispose();
        }
    }
}

/// <summary>A 16-bit PCM WAV file as samples from -1 to 1, channels interleaved, with its RMS and peak.</summary>
public sealed class Wav
{
    private Wav(float[] samples, int channels, int rate)
    {
        Samples = samples;
        Channels = channels;
        Rate = rate;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Rate { get; }
    public double Seconds => Samples.Length / (double)(Channels * Rate);

    public double Rms() => Rms(0, Samples.Length);

    public float Peak() => Samples.Length == 0 ? 0 : Samples.Max(MathF.Abs);

    /// <summary>The RMS of each window of <paramref name="seconds"/> (the last, partial one left out).</summary>
    public double[] WindowRms(double seconds)
    {
        var size = Math.Max(1, (int)(seconds * Rate) * Channels);
        var windows = new double[Samples.Length / size];
        for (var w = 0; w < windows.Length; w++) windows[w] = Rms(w * size, size);
        return windows;
    }

    private double Rms(int from, int count)
    {
        if (count == 0) return 0;
        double sum = 0;
        for (var i = from; i < from + count; i++) sum += Samples[i] * (double)Samples[i];
        return Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Reads the "fmt " and "data" chunks; a data chunk whose length was never filled in (a recorder that was
    /// stopped hard) runs to the end of the file.
    /// </summary>
    public static Wav Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || !Is(bytes, 0, "RIFF") || !Is(bytes, 8, "WAVE")) throw new InvalidDataException($"{path} is not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var size = BitConverter.ToUInt32(bytes, at + 4);
            var body = at + 8;
            if (Is(bytes, at, "fmt "))
            {
                if (BitConverter.ToUInt16(bytes, body) != 1) throw new InvalidDataException($"{path} is not PCM");
                channels = BitConverter.ToUInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
            }
            else if (Is(bytes, at, "data"))
            {
                if (bits != 16 || channels < 1 || rate < 1) throw new InvalidDataException($"{path}: {bits}-bit, {channels} channels at {rate} Hz; 16-bit PCM expected");
                var length = size == 0 || body + (long)size > bytes.Length ? bytes.Length - body : (int)size;
                var samples = new float[length / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, body + 2 * i) / 32768f;
                return new Wav(samples, channels, rate);
            }
            at = body + (int)Math.Min(size + (size & 1), (uint)(bytes.Length - body));
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }

    private static bool Is(byte[] bytes, int at, string tag) =>
        at + 4 <= bytes.Length && bytes[at] == tag[0] && bytes[at + 1] == tag[1] && bytes[at + 2] == tag[2] && bytes[at + 3] == tag[3];
}

/// <summary>A test that records a real sound server: skipped, with the reason, where none can be started.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (SoundServer.Unavailable is { } why) Skip = why;
    }
}
