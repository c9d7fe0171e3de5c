namespace Engine;

/// <summary>A sound loaded from content; the backend holds whatever it needs to play it.</summary>
public sealed class AudioClip
{
    private byte[]? _data;
    private Func<byte[]>? _read;
    private float? _length;

    public AudioClip(string name, byte[] data, float lengthSeconds)
    {
        Name = name;
        _data = data;
        _length = lengthSeconds;
    }

    private AudioClip(string name, Func<byte[]> read)
    {
        Name = name;
        _read = read;
    }

    public string Name { get; }

    /// <summary>The encoded file (WAV or OGG); a clip from content reads it when first asked for.</summary>
    public byte[] Data
    {
        get
        {
            if (_data is null)
            {
                _data = _read!();
                _read = null;
            }
            return _data;
        }
    }

    public float Length => _length ??= WavLength(Data);

    /// <summary>Backend's handle, set on first play.</summary>
    internal object? Handle { get; set; }

    /// <summary>
    /// A clip from content/ ("sounds/click.wav"), its file read at its first play (a start that
    /// plays no sound reads none); null when missing. A file that cannot be read by then is logged
    /// and plays as no sound.
    /// </summary>
    public static AudioClip? Load(Resources resources, string path)
    {
        var file = resources.Resolve(path);
        if (file is null) return null;
        return new AudioClip(path, () =>
        {
            try
            {
                return File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.HandledError($"[Audio] Sound '{path}' could not be read ({e.Message}); it is skipped.");
                return [];
            }
        });
    }

    /// <summary>
    /// Why an encoded sound cannot be decoded, or null when it looks sound: a WAV needs a sane
    /// format chunk and a data chunk that is all there (a file cut short is refused, not played
    /// as noise); an OGG needs its Vorbis header. Checked before the native decoder sees it.
    /// </summary>
    public static string? DecodeProblem(string name, byte[] data)
    {
        var ext = Path.GetExtension(name).ToLowerInvariant();
        if (ext == ".ogg")
        {
            var vorbis = "\u0001vorbis"u8;
            return data.Length > 35 && data.AsSpan(0, 4).SequenceEqual("OggS"u8) && data.AsSpan(28, 7).SequenceEqual(vorbis)
                ? null : "it is not an Ogg Vorbis file";
        }
        if (data.Length < 12 || !data.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return "it is not a WAV file";
        int channels = 0, bits = 0, blockAlign = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            var size = BitConverter.ToInt32(data, pos + 4);
            if (size < 0 || (long)pos + 8 + size > data.Length) return $"its '{id.Trim()}' chunk is cut short";
            if (id == "fmt ")
            {
                if (size < 16) return "its format chunk is too short";
                var format = BitConverter.ToUInt16(data, pos + 8);
                channels = BitConverter.ToUInt16(data, pos + 10);
                var rate = BitConverter.ToInt32(data, pos + 12);
                blockAlign = BitConverter.ToUInt16(data, pos + 20);
                bits = BitConverter.ToUInt16(data, pos + 22);
                if (format is not (1 or 3 or 0xFFFE) || channels is < 1 or > 8 || rate is < 1 or > 384_000 || bits is not (8 or 16 or 24 or 32)
                    || blockAlign != channels * bits / 8)
                    return "its format is not one the game can play";
            }
            else if (id == "data")
            {
                if (blockAlign == 0) return "its samples come before its format";
                if (size == 0 || size % blockAlign != 0) return "its samples are cut short";
                return null;
            }
            pos += 8 + size + (size & 1);
        }
        return "it has no samples";
    }

    /// <summary>The duration of a PCM WAV file, or 0 when the header is not one.</summary>
    public static float WavLength(byte[] wav)
    {
        if (wav.Length < 44 || wav[0] != 'R' || wav[8] != 'W') return 0;
        var byteRate = BitConverter.ToInt32(wav, 28);
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            var size = BitConverter.ToInt32(wav, pos + 4);
            if (id == "data") return byteRate > 0 ? size / (float)byteRate : 0;
            pos += 8 + size;
        }
        return 0;
    }
}

/// <summary>Plays clips on the audio device; the window host's backend or a silent one.</summary>
public interface IAudioBackend
{
    /// <summary>True when sound is really coming out (false without a sound card).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a clip; answers a voice id for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    /// <summary>Called once per frame for streaming and looping.</summary>
    void Update();
}

/// <summary>Plays nothing and remembers what it was last asked to play; for tests, headless runs and a machine without sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public const int KeptPlays = 200;

    private int _next;

    /// <summary>The latest plays, oldest first (older ones drop off, so a long session without sound does not grow it).</summary>
    public List<(string Clip, float Volume, bool Loop)> Played { get; } = new();

    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (Played.Count >= KeptPlays) Played.RemoveAt(0);
        Played.Add((clip.Name, volume, loop));
        return ++_next;
    }

    public void Stop(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public bool IsPlaying(int voice) => false;

    public void Update()
    {
    }
}

/// <summary>A component that plays a clip, looping or not, and one-shots over it.</summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Runtime.Audio.SetVolume(_voice, Mute ? 0 : _volume);
        }
    }

    public bool IsPlaying => _voice != 0 && Runtime.Audio.IsPlaying(_voice);

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    public void Play()
    {
        Stop();
        if (Clip is null || Mute) return;
        _voice = Runtime.Audio.Play(Clip, _volume, Loop);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Runtime.Audio.Stop(_voice);
        _voice = 0;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || Mute) return;
        Runtime.Audio.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), false);
    }
}
