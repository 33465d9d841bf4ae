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

    static ProfileStore() => EngineServices.Register(new EngineService("profile store")
    {
        Reset = CloseCurrent,
        EndOfFrame = static () => current?.Tick(Time.RealTimeSinceStartup),
        Flush = static () => current?.Save(),
    });

    /// <summary>Largest profile file read, in bytes; a real profile is a few kilobytes, so a bigger file is not one.</summary>
    public const int MaximumFileBytes = 4 << 20;

    private readonly Dictionary<string, ProfileValue> values = new(StringComparer.Ordinal);
    private readonly string? directory;
    private readonly string? tempPath;

    // The file actually written: the profile path with its symbolic links resolved once at open, so a
    // linked profile (into a synced folder, say) is updated where it lives and the link stays a link.
    private readonly string? target;
    private FileStream? lockFile;
    private readonly ArrayBufferWriter<byte> snapshot = new(4096);
    private readonly Utf8JsonWriter snapshotWriter;
    private readonly Func<bool> writeSnapshot;

    // False for an in-memory store, a path that is not a usable file, a file that could not be read or
    // moved aside (it must not be overwritten), and while another game holds the profile.
    private bool canWrite;
    private bool dirty;
    private double lastTickSave = double.NegativeInfinity;
    private Task<bool>? pendingWrite;

    // Only touched by the write itself; writes never overlap, so no lock is needed.
    private bool writeFailing;

    private ProfileStore(string? path, bool exclusive = true)
    {
        Path = path;
        snapshotWriter = new Utf8JsonWriter(snapshot, ProfileFormat.WriterOptions);
        writeSnapshot = WriteSnapshot;
        if (path is null)
            return;

        if (!TryResolveTarget(path, out target, out string problem))
        {
            Log.Warning("profile: " + path + " " + problem + "; playing on a profile that is never saved, and the path is left as it is");
            return;
        }

        directory = System.IO.Path.GetDirectoryName(target);
        // One temporary file per process: two games on one profile must never write into the same one.
        tempPath = target + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var kind = FileProbe.KindOf(target!, followLinks: true);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            // Never open, lock beside or move a device, pipe or folder: /dev/null is not ours to replace.
            Log.Warning("profile: " + path + " is " + FileProbe.Describe(kind) + ", not a profile file; playing on a profile that is never saved, and the path is left as it is");
            return;
        }

        if (!exclusive)
        {
            Load(target!, mayMoveAside: false);
            return;
        }

        bool locked = TakeLock();
        if (!locked)
            Log.Warning("profile: another game is using " + path + "; this one reads it but saves nothing");
        canWrite = Load(target!, locked) && locked;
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

    /// <summary>Saves and closes the current store, so the next use opens the profile afresh (engine reset).</summary>
    private static void CloseCurrent()
    {
        var closing = current;
        current = null;
        closing?.Dispose();
    }

    /// <summary>The current store if one was opened, without opening one.</summary>
    internal static ProfileStore? CurrentIfOpen => current;

    /// <summary>The file this store loads and saves, or null for an in-memory store.</summary>
    public string? Path { get; }

    /// <summary>False when nothing will be saved: in memory, a path that is not a usable file, or another game holds the profile.</summary>
    public bool IsSaved => canWrite;

    internal int Count => values.Count;

    /// <summary>Opens the profile at <see cref="ResolvePath"/>(<paramref name="explicitPath"/>), loading what it holds.</summary>
    public static ProfileStore Open(string? explicitPath = null) => new(ResolvePath(explicitPath));

    /// <summary>A store that is never saved, for tests and tools.</summary>
    public static ProfileStore InMemory() => new(null);

    /// <summary>What the file at path holds right now, without taking the profile or changing anything on disk (tests and tools).</summary>
    internal static ProfileStore Peek(string path) => new(System.IO.Path.GetFullPath(path), exclusive: false);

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

    /// <summary>Whether anything is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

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

    /// <summary>
    /// Saves what is unsaved, waits for it and lets go of the profile so another game may take it. The
    /// store stays readable and writable, but in memory only from then on.
    /// </summary>
    public void Dispose()
    {
        Save();
        canWrite = false;
        lockFile?.Dispose();
        lockFile = null;
    }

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
        string path = target!;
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

            // The swapped-in file keeps the player's permissions (a private 0600 profile stays private).
            if (!OperatingSystem.IsWindows() && File.Exists(path))
                File.SetUnixFileMode(tempPath!, File.GetUnixFileMode(path));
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

    // Returns whether the file may be written: false when a file that is there could not be read, or
    // is bad and could not be moved aside. Either way it must stay as it is.
    private bool Load(string path, bool mayMoveAside)
    {
        string problem;
        switch (FileProbe.KindOf(path, followLinks: true))
        {
            case FileKind.Missing:
                return true;
            case FileKind.Regular:
                break;
            case var kind:
                Log.Warning("profile: " + path + " is " + FileProbe.Describe(kind) + ", not a profile file; playing on a profile that is never saved, and the path is left as it is");
                return false;
        }

        byte[] bytes;
        try
        {
            if (!TryReadCapped(path, out bytes))
            {
                Log.Warning("profile: " + path + " is larger than " + (MaximumFileBytes >> 20).ToString(CultureInfo.InvariantCulture)
                    + " MB, far more than a profile holds; leaving it as it is and playing on a profile that is never saved");
                return false;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Unreadable (permissions, a read error) is not corrupt: the file may be fine, so it is never replaced.
            Log.Warning("profile: cannot read " + path + " (" + e.Message + "); leaving it as it is and playing on a profile that is never saved");
            return false;
        }

        if (ProfileFormat.TryRead(bytes, values, out problem))
            return true;
        values.Clear();
        if (!mayMoveAside)
        {
            Log.Warning("profile: " + path + " is unusable (" + problem + "); the game that holds it will deal with it");
            return false;
        }

        return MoveAside(path, problem);
    }

    /// <summary>Reads the whole file unless it is bigger than <see cref="MaximumFileBytes"/>; false when it is.</summary>
    private static bool TryReadCapped(string path, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        using var stream = FileProbe.OpenRegularForReading(path);
        var buffer = new byte[Math.Min(MaximumFileBytes + 1, Math.Max(4096, stream.Length + 1))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaximumFileBytes)
                    return false;
                Array.Resize(ref buffer, Math.Min(MaximumFileBytes + 1, buffer.Length * 2));
            }

            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
                break;
            total += read;
        }

        if (total > MaximumFileBytes)
            return false;
        bytes = buffer.AsSpan(0, total).ToArray();
        return true;
    }

    /// <summary>
    /// Follows the profile path through its symbolic links to the file to read and write. False (with
    /// the reason) for a link that loops or cannot be followed.
    /// </summary>
    private static bool TryResolveTarget(string path, out string? resolved, out string problem)
    {
        resolved = path;
        problem = "";
        if (FileProbe.KindOf(path, followLinks: false) != FileKind.SymbolicLink)
            return true;
        try
        {
            var final = File.ResolveLinkTarget(path, returnFinalTarget: true);
            resolved = final?.FullName ?? path;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            problem = "is a link that cannot be followed (" + e.Message + ")";
            resolved = null;
            return false;
        }
    }

    /// <summary>
    /// Holds an advisory lock beside the profile for the life of the store, so a second game on the same
    /// profile knows to stay read-only. With the lock, leftovers of a game that was killed mid-save go.
    /// </summary>
    private bool TakeLock()
    {
        try
        {
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            // FileShare.None is an exclusive advisory lock (flock) on Unix, held until the stream closes.
            lockFile = new FileStream(target + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
        }
        catch (IOException) when (File.Exists(target + ".lock"))
        {
            return false;
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Nowhere to put a lock (a read-only folder): saving will fail and say so on its own.
            return true;
        }

        RemoveStaleTemporaryFiles();
        return true;
    }

    private void RemoveStaleTemporaryFiles()
    {
        if (string.IsNullOrEmpty(directory))
            return;
        string name = System.IO.Path.GetFileName(target!);
        try
        {
            foreach (string file in Directory.EnumerateFiles(directory, name + ".tmp*"))
            {
                string suffix = System.IO.Path.GetFileName(file)[name.Length..];
                if (suffix == ".tmp" || suffix.StartsWith(".tmp-", StringComparison.Ordinal))
                    TryDelete(file);
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            // A leftover temporary file is harmless; the profile itself is whole.
        }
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
