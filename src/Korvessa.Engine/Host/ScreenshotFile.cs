namespace Korvessa.Engine.Host;

/// <summary>Where a screenshot goes: checked before the game runs and written with the reason when it fails.</summary>
public static class ScreenshotFile
{
    /// <summary>
    /// Whether a PNG can be written at path: its folder exists or can be made, and the path is not a
    /// folder and can be opened for writing. Leaves nothing behind that was not there.
    /// </summary>
    public static bool CanWrite(string path, out string reason)
    {
        reason = "";
        try
        {
            var full = Path.GetFullPath(path);
            // Opening a pipe for writing waits for a reader for ever; a device is not a picture file.
            var kind = Storage.FileProbe.KindOf(full, followLinks: true);
            if (kind is not (Storage.FileKind.Missing or Storage.FileKind.Regular))
            {
                reason = "it is " + Storage.FileProbe.Describe(kind) + ", not a file";
                return false;
            }

            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1))
            {
            }

            if (!existed)
                File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Writes the encoded image at path (checked with <see cref="CanWrite"/> first); false with the reason when it cannot.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> png, out string reason)
    {
        reason = "";
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1);
            stream.Write(png);
            // A full disk shows only when the bytes leave the buffer.
            stream.Flush(flushToDisk: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }
}
