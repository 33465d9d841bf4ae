using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Korvessa.Engine.Storage;

/// <summary>
/// The player's persisted profile: 32-bit ints and floats under case-sensitive string keys.
/// Writes are visible to reads at once; the store saves itself when something changed, at most once
/// per <see cref="SaveInterval"/> of real time from <see cref="Tick"/>, and on <see cref="Save"/>.
/// Use it from the main thread only. It never throws at the game for a bad or unwritable file:
/// it logs a warning, keeps the bad file beside the profile and carries on in memory.
/// </summary>
public sealed class ProfileStore : IDisposable
{
    /// <summary>Least real time in seconds between two saves made by <see cref="Tick"/>.</summary>
    public const double SaveInterval = 0.5;

    /// <summary>Environment variable naming the profile file when no explicit path is given.</summary>
    public const string PathVariable = "KORVESSA_PROFILE";

    private static ProfileStore? current;

    private readonly Dictionary<string, ProfileValue> values = new(StringComparer.Ordinal);
    private readonly string? directory;
    private readonly string? tempPath;
    private readonly ArrayBufferWriter<byte> snapshot = new(4096);
    private readonly Utf8JsonWriter snapshotWriter;
    private readonly Func<bool> writeSnapshot;

    // False for an in-memory store, and when a bad file could not be moved aside: it must not be overwritten.
    private readonly bool canWrite;
    private bool dirty;
    private double lastTickSave = double.NegativeInfinity;
    private Task<bool>? pendingWrite;

    // Only touched by the write itself; writes never overlap, so no lock is needed.
    private bool writeFailing;

    private ProfileStore(string? path)
    {
        Path = path;
        snapshotWriter = new Utf8JsonWriter(snapshot, ProfileFormat.WriterOptions);
        writeSnapshot = WriteSnapshot;
        if (path is null)
            return;

        directory = System.IO.Path.GetDirectoryName(path);
        tempPath = path + ".tmp";
        canWrite = Load(path);
    }

    /// <summary>
    /// The game's profile. Opened on first use from <see cref="ResolvePath"/> with no explicit path;
    /// the host replaces it at start-up with the store for the command line's <c>--profile</c>.
    /// </summary>
    public static ProfileStore Current
    {
        get => current ??= Open();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The current store if one was opened, without opening one.</summary>
    internal static ProfileStore? CurrentIfOpen => current;

    /// <summary>The file this store loads and saves, or null for an in-memory store.</summary>
    public string? Path { get; }

    internal int Count => values.Count;

    /// <summary>Opens the profile at <see cref="ResolvePath"/>(<paramref name="explicitPath"/>), loading what it holds.</summary>
    public static ProfileStore Open(string? explicitPath = null) => new(ResolvePath(explicitPath));

    /// <summary>A store that is never saved, for tests and tools.</summary>
    public static ProfileStore InMemory() => new(null);

    /// <summary>
    /// Where the profile lives: the explicit path if given, else the file named by
    /// <see cref="PathVariable"/>, else korvessa/profile.json in the user's data directory
    /// ($XDG_DATA_HOME, or ~/.local/share when that is unset or not absolute).
    /// </summary>
    public static string ResolvePath(string? explicitPath = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
            return System.IO.Path.GetFullPath(explicitPath);

        string? fromVariable = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable))
            return System.IO.Path.GetFullPath(fromVariable);

        return System.IO.Path.Combine(DataDirectory(), "korvessa", "profile.json");
    }

    private static string DataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return xdg;
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);

        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(home, ".local", "share"));
    }

    /// <summary>The int under <paramref name="key"/>; 0 when the key is missing or holds a float.</summary>
    public int GetInt(string key)
    {
        return values.TryGetValue(key, out var value) && value.Kind == ProfileValueKind.Int ? value.Bits : 0;
    }

    /// <summary>The float under <paramref name="key"/>, bit for bit as set; 0 when the key is missing or holds an int.</summary>
    public float GetFloat(string key)
    {
        return values.TryGetValue(key, out var value) && value.Kind == ProfileValueKind.Float
            ? BitConverter.Int32BitsToSingle(value.Bits)
            : 0f;
    }

    /// <summary>Stores an int under <paramref name="key"/>, replacing whatever the key held.</summary>
    public void SetInt(string key, int value) => Set(key, ProfileValueKind.Int, value);

    /// <summary>Stores a float under <paramref name="key"/>, replacing whatever the key held.</summary>
    public void SetFloat(string key, float value) => Set(key, ProfileValueKind.Float, BitConverter.SingleToInt32Bits(value));

    /// <summary>Removes every key; saved like any other change.</summary>
    public void DeleteAll()
    {
        if (values.Count == 0)
            return;
        values.Clear();
        dirty = true;
    }

    private void Set(string key, ProfileValueKind kind, int bits)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool exists);
        if (exists)
        {
            // Game code often writes the same value every frame; that is not a change worth a save.
            if (slot.Kind == kind && slot.Bits == bits)
                return;
        }
        else if (!IsWellFormed(key))
        {
            values.Remove(key);
            throw new ArgumentException("A profile key must be well-formed text (it holds a lone surrogate).", nameof(key));
        }

        slot = new ProfileValue(kind, bits);
        dirty = true;
    }

    private static bool IsWellFormed(string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            if (char.IsHighSurrogate(key[i]) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
                i++;
            else if (char.IsSurrogate(key[i]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The end-of-frame hook: when something changed and <see cref="SaveInterval"/> has passed since the
    /// last save it started, saves in the background. <paramref name="realTime"/> is unscaled seconds.
    /// Allocates nothing when there is nothing to save.
    /// </summary>
    public void Tick(double realTime)
    {
        if (pendingWrite is not null)
        {
            if (!pendingWrite.IsCompleted)
                return;
            FinishPendingWrite();
        }

        if (!dirty || !canWrite)
            return;
        if (realTime >= lastTickSave && realTime - lastTickSave < SaveInterval)
            return;

        lastTickSave = realTime;
        TakeSnapshot();
        // The file write and its flush to disk can take milliseconds on a slow drive: keep them off the frame.
        pendingWrite = Task.Run(writeSnapshot);
    }

    /// <summary>
    /// Saves now, waiting for the disk (on quit and scene load). Returns whether the file now holds every
    /// value; false for an in-memory store or when the file cannot be written (a warning has been logged).
    /// </summary>
    public bool Save()
    {
        WaitForPendingWrite();
        if (!canWrite)
            return false;
        if (dirty)
        {
            TakeSnapshot();
            if (!WriteSnapshot())
                dirty = true;
        }
        return !dirty;
    }

    /// <summary>Saves what is unsaved and waits for it; the store stays usable.</summary>
    public void Dispose() => Save();

    /// <summary>Waits for a background save started by <see cref="Tick"/>, if any.</summary>
    internal void WaitForPendingWrite()
    {
        if (pendingWrite is null)
            return;
        pendingWrite.Wait();
        FinishPendingWrite();
    }

    private void FinishPendingWrite()
    {
        // A failed write leaves the change unsaved; a later tick tries again.
        if (!pendingWrite!.GetAwaiter().GetResult())
            dirty = true;
        pendingWrite = null;
    }

    private void TakeSnapshot()
    {
        snapshot.ResetWrittenCount();
        snapshotWriter.Reset(snapshot);
        ProfileFormat.Write(snapshotWriter, values);
        dirty = false;
    }

    // Runs on a pool thread for Tick, on the caller's for Save; never two at once.
    private bool WriteSnapshot()
    {
        string path = Path!;
        try
        {
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);

            // Write beside the profile, force it to disk, then swap it in: a crash at any moment leaves
            // either the old file or the new one, never a torn one.
            using (var stream = new FileStream(tempPath!, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(snapshot.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath!, path, overwrite: true);

            if (writeFailing)
            {
                writeFailing = false;
                Log.Info("profile: saved to " + path + " again");
            }
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            TryDelete(tempPath!);
            if (!writeFailing)
            {
                writeFailing = true;
                Log.Warning("profile: cannot save to " + path + " (" + e.Message + "); keeping the values in memory and trying again later");
            }
            return false;
        }
    }

    // Returns whether the file may be written: false only when a bad file is still in the way.
    private bool Load(string path)
    {
        string problem;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (ProfileFormat.TryRead(bytes, values, out problem))
                return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            problem = "cannot read it: " + e.Message;
        }

        values.Clear();
        return MoveAside(path, problem);
    }

    private static bool MoveAside(string path, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            File.Move(path, aside);
            Log.Warning("profile: " + path + " is unusable (" + problem + "); kept it as " + aside + " and started with an empty profile");
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warning("profile: " + path + " is unusable (" + problem + ") and cannot be moved aside (" + e.Message
                + "); starting with an empty profile that will not be saved, so the file stays as it is");
            return false;
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Nothing to clean up, or nowhere we may write; either way the next save starts afresh.
        }
    }
}
