using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays clips on the sound device through raylib. Each play gets its own alias of the clip's
/// sound so one clip can overlap itself; looping voices are restarted when they end.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly ConditionalWeakTable<AudioClip, SoundBox> _sounds = new();
    private readonly List<SoundBox> _loaded = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    private RaylibAudioBackend()
    {
    }

    public bool IsAvailable => true;

    /// <summary>
    /// Opens the device; null when there is none (no sound card is normal on servers and in CI),
    /// and the caller stays silent. The sound libraries' complaints about a missing card are kept
    /// off the console.
    /// </summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // raylib's own warnings about it go quiet too; the line below says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (StderrSilencer.Begin()) Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (ready) return new RaylibAudioBackend();
        Log.Info("[Desktop] No sound device; playing silently.");
        return null;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var box = _sounds.GetValue(clip, Load);
        var id = ++_next;
        if (box.Sound is not { } sound) return id;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        _voices[id] = new Voice(alias, loop);
        return id;
    }

    private SoundBox Load(AudioClip clip)
    {
        var ext = Path.GetExtension(clip.Name);
        if (string.IsNullOrEmpty(ext)) ext = ".wav";
        var box = new SoundBox();
        // A damaged file never reaches the native decoder.
        if (AudioClip.DecodeProblem(clip.Name, clip.Data) is { } problem)
        {
            Log.HandledError($"[Desktop] Sound '{clip.Name}' could not be decoded ({problem}); it is skipped.");
            return box;
        }
        var wave = Raylib.LoadWaveFromMemory(ext, clip.Data);
        if (wave.SampleCount > 0)
        {
            box.Sound = Raylib.LoadSoundFromWave(wave);
            _loaded.Add(box);
        }
        else
        {
            // A handled error line: the error reporter hears it, naming the file.
            Log.HandledError($"[Desktop] Sound '{clip.Name}' could not be decoded; it is skipped.");
        }
        Raylib.UnloadWave(wave);
        return box;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    public void Update()
    {
        List<int>? ended = null;
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else (ended ??= new()).Add(id);
        }
        if (ended is null) return;
        foreach (var id in ended) Stop(id);
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var box in _loaded)
        {
            if (box.Sound is { } s) Raylib.UnloadSound(s);
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class SoundBox
    {
        public Sound? Sound;
    }

    private readonly record struct Voice(Sound Sound, bool Loop);
}

/// <summary>Points the process's standard error at /dev/null for a moment (Linux only).</summary>
internal readonly struct StderrSilencer : IDisposable
{
    private readonly int _saved;

    private StderrSilencer(int saved) => _saved = saved;

    public static StderrSilencer Begin()
    {
        if (!OperatingSystem.IsLinux()) return new StderrSilencer(-1);
        var saved = Libc.Dup(2);
        var devNull = Libc.Open("/dev/null", Libc.WriteOnly);
        if (saved < 0 || devNull < 0) return new StderrSilencer(-1);
        Libc.Dup2(devNull, 2);
        Libc.Close(devNull);
        return new StderrSilencer(saved);
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        Libc.Dup2(_saved, 2);
        Libc.Close(_saved);
    }
}
