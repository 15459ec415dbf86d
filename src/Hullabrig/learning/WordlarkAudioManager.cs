using System.Buffers.Binary;
using System.Collections;
using System.Text;
using Hullabrig.Platform;
using Hullabrig.Platform.Audio;
using static Hullabrig.Learning.WordlarkSettings;

namespace Hullabrig.Learning;

/// <summary>
/// The practice area's sounds: each word's pronunciation clip, and the learner's own takes of a word,
/// captured from the microphone, kept as raw 16-bit samples in the data folder and played back.
/// </summary>
public sealed class WordlarkAudioManager : Component
{
    public const string BASE_RECORDING_PATH = "Wordlark/Recordings";
    public const int RECORDING_LENGTH = 2;
    public const int RECORDING_FREQUENCY = 44100;
    public const float VOLUME_SCALE = 3.0f;
    public const string PRONUNCIATION_PATH = "Audio/Pronunciations/";

    /// <summary>Bytes of a full take: two bytes for each sample.</summary>
    public const int TAKE_BYTES = RECORDING_LENGTH * RECORDING_FREQUENCY * 2;

    /// <summary>The take is saved this long after the capture starts, so the input has delivered all of it.</summary>
    const float SaveAfter = RECORDING_LENGTH + 0.5f;

    static readonly string[] ClipExtensions = { ".wav" };
    static readonly char[] Separators = { '/', '\\' };

    public static WordlarkAudioManager? instance
    {
        get => World.Current?.Get<WordlarkAudioManager>();
        private set => World.Current?.Set(value);
    }

    public AudioSource? audioSource;
    bool isRecording;
    MicrophoneClip? take;

    protected internal override void Awake() => instance = this;

    protected internal override void Start() => Source();

    protected internal override void OnDestroy()
    {
        take?.Dispose();
        take = null;
        isRecording = false;
        if (instance == this) instance = null;
    }

    AudioSource Source()
    {
        if (audioSource.Alive()) return audioSource!;
        var player = world.CreateObject("OneShotAudioPlayer");
        audioSource = player.AddComponent<AudioSource>();
        audioSource.playOnAwake = false; // our sources are plain two-dimensional sound
        return audioSource;
    }

    public bool IsRecording() => isRecording;

    // ---- pronunciation ----

    public void PlayWord(WordLevel level, WordListCategory category, string word)
    {
        var path = GetWordPath(level, category, word);
        if (path != null) PlayAudioFile(path);
    }

    /// <summary>The clip's resource path; null (logged) for a word that cannot name a file.</summary>
    public string? GetWordPath(WordLevel level, WordListCategory category, string word)
        => IsSafeWord(word) ? PRONUNCIATION_PATH + level + "/" + category + "/" + word : null;

    public void PlayAudioFile(string localPath)
    {
        if (!world.Resources.Exists(localPath, ClipExtensions))
        {
            Log.Warning("Audio clip not found: " + localPath);
            return;
        }
        // the same word is often heard several times in a row; the clip is read once
        var clip = AudioClips.Shared(world, localPath);
        if (clip != null) PlayAudioClip(clip);
    }

    /// <summary>Plays a clip once, as loud as a source plays (a volume scale above full is full).</summary>
    public void PlayAudioClip(AudioClip clip)
    {
        var source = Source();
        source.clip = clip;
        source.PlayOneShot(clip, VOLUME_SCALE);
    }

    // ---- the learner's takes ----

    /// <summary>False, doing nothing, while a capture runs (or for a word that cannot name a file); else starts one.</summary>
    public bool RecordVoice(WordLevel level, WordListCategory category, string word)
    {
        if (isRecording) return false;
        var path = GetRecordingPath(level, category, word);
        if (path == null) return false;
        isRecording = true;
        StartRoutine(Record(path, "Recording_" + word));
        return true;
    }

    IEnumerator Record(string localPath, string clipName)
    {
        isRecording = true;
        var microphone = Microphone.For(world).Device;
        if (!microphone.authorized) Log.Warning("Not authorized to use microphone");
        Log.Info("RECORDING...");
        take = Microphone.Start(world, clipName, RECORDING_LENGTH, RECORDING_FREQUENCY, out var fault);
        if (take == null)
        {
            Log.Error("Recording failed! " + fault);
            isRecording = false;
            yield break;
        }
        float until = world.Clock.unscaledTime + SaveAfter;
        string? failure = null;
        while (true)
        {
            try { take.Poll(); }
            catch (Exception e)
            {
                failure = "the microphone stopped (" + e.Message + ")";
                break;
            }
            if (world.Clock.unscaledTime >= until) break;
            yield return null;
        }
        var done = take;
        take = null;
        done.Dispose();
        if (failure == null && done.position == 0) failure = "the microphone delivered no sound";
        if (failure != null) Log.Error("Recording failed! " + failure + "; nothing was saved");
        else SaveAudioClipToDisk(done.clip, localPath);
        isRecording = false;
    }

    /// <summary>The take's path below the data folder; null (logged) for a word that cannot name a file.</summary>
    public string? GetRecordingPath(WordLevel level, WordListCategory category, string word)
        => IsSafeWord(word) ? BASE_RECORDING_PATH + "/" + level + "/" + category + "/" + "Recording_" + word : null;

    public bool HasVoiceRecording(WordLevel level, WordListCategory category, string word)
    {
        var path = GetRecordingPath(level, category, word);
        var full = path == null ? null : FullPath(path);
        return full != null && File.Exists(full);
    }

    public void PlaybackVoiceRecording(WordLevel level, WordListCategory category, string word)
    {
        var path = GetRecordingPath(level, category, word);
        if (path == null) return;
        var bytes = LoadAudioClipBytesFromDisk(path);
        if (bytes.Length < 2) return;
        PlayAudioClip(CreateAudioClipFromBytes(bytes, "Recording_" + word));
    }

    /// <summary>Writes a take beside any earlier one and then puts it in its place, so a failed write keeps the old take.</summary>
    public void SaveAudioClipToDisk(AudioClip clip, string localPath)
    {
        var full = FullPath(localPath);
        if (full == null) return;
        Log.Info("SAVING audio clip to: " + full);
        var bytes = GetBytesFromAudioClip(clip);
        // no take is named like this, so a take in the making never stands in for one
        var part = Path.Combine(Path.GetDirectoryName(full)!, ".saving-" + Path.GetFileName(full));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                file.Write(bytes);
            File.Move(part, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("Error writing audio clip to disk: " + full + " (" + e.Message + ")");
            try { File.Delete(part); } catch (Exception) { /* nothing more to tidy */ }
        }
    }

    /// <summary>
    /// The take's bytes. A file that is not a whole take (damaged, cut short, or far too long to be one)
    /// reads as a take of silence, with a log line; a missing or unreadable one as nothing.
    /// </summary>
    public byte[] LoadAudioClipBytesFromDisk(string localPath)
    {
        var full = FullPath(localPath);
        if (full == null) return Array.Empty<byte>();
        Log.Info("Loading audio clip from " + full);
        try
        {
            using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length != TAKE_BYTES)
            {
                Log.Warning("Recording " + full + " has " + file.Length + " bytes where a take has " + TAKE_BYTES + "; it plays as silence");
                return new byte[TAKE_BYTES];
            }
            var buffer = new byte[TAKE_BYTES];
            int read = 0;
            try
            {
                while (read < buffer.Length)
                {
                    int n = file.Read(buffer, read, buffer.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (IOException e)
            {
                Log.Error("Error reading audio clip from disk: " + full + " (" + e.Message + ")");
            }
            Log.Info("Read " + read + " bytes from disk");
            if (read != buffer.Length)
            {
                Log.Warning("Recording " + full + " ended after " + read + " bytes; it plays as silence");
                return new byte[TAKE_BYTES];
            }
            return buffer;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Warning("No recording at " + full);
            return Array.Empty<byte>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Error reading audio clip from disk: " + full + " (" + e.Message + ")");
            return Array.Empty<byte>();
        }
    }

    /// <summary>
    /// The clip's samples as signed 16-bit little-endian values (× 32767, toward zero). Samples beyond
    /// −1..1 are taken as −1 or 1: multiplied as they are they would wrap round into a loud click.
    /// </summary>
    internal static byte[] GetBytesFromAudioClip(AudioClip clip)
    {
        int n = clip.samples;
        var bytes = new byte[n * 2];
        var data = clip.data;
        for (int i = 0; i < n; i++)
        {
            float v = data[i * clip.channels];
            v = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)(int)(v * 32767f));
        }
        return bytes;
    }

    internal static AudioClip CreateAudioClipFromBytes(byte[] bytes, string clipName)
    {
        int n = bytes.Length / 2;
        var clip = AudioClip.Create(clipName, n, 1, RECORDING_FREQUENCY);
        // straight into the samples: −32768 reads as a little below −1, as the file says
        for (int i = 0; i < n; i++) clip.data[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2)) / 32767f;
        return clip;
    }

    /// <summary>Deletes every take; a folder that is not there (or will not go) is no matter.</summary>
    public void ClearAllRecordings()
    {
        var data = Application.persistentDataPath;
        if (data == null) return;
        try { Directory.Delete(Path.Combine(data, BASE_RECORDING_PATH), recursive: true); }
        catch (Exception) { /* nothing to clear */ }
    }

    // ---- paths ----

    /// <summary>
    /// A word names a clip and a take file as it stands, so it must not be able to name another folder:
    /// "/", "\", ".." and control characters are refused, with a log line.
    /// </summary>
    public static bool IsSafeWord(string? word)
    {
        bool safe = word != null && word.IndexOfAny(Separators) < 0 && !word.Contains("..") && !word.Any(char.IsControl);
        if (!safe) Log.Error("Word refused as a file name: \"" + Printable(word) + "\"");
        return safe;
    }

    static string Printable(string? text)
    {
        if (text == null) return "(none)";
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString());
        return sb.ToString();
    }

    /// <summary>The full path of a take below the recordings folder; null (logged) when there is no data folder or the path leaves it.</summary>
    string? FullPath(string localPath)
    {
        var data = Application.persistentDataPath;
        if (data == null)
        {
            Log.Warning("No data folder: recordings are not kept on this device");
            return null;
        }
        var root = Path.GetFullPath(Path.Combine(data, BASE_RECORDING_PATH));
        var full = Path.GetFullPath(Path.Combine(data, localPath));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error("Recording path refused: \"" + Printable(localPath) + "\" is not in " + BASE_RECORDING_PATH);
            return null;
        }
        return full;
    }
}
