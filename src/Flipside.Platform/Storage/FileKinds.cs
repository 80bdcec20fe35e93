using System.Runtime.InteropServices;

namespace Flipside.Platform;

/// <summary>What stands at a path, seen without opening it (opening a pipe would block).</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// The file-system facts .NET does not expose: the kind of an entry without following a link (a pipe
/// and a regular file look alike to <see cref="FileInfo"/>) and syncing a folder. On Unix they come from
/// the runtime's own native layer, whose file status starts with flags and mode on every platform.
/// </summary>
public static class FileKinds
{
    private const int TypeMask = 0xF000, Directory_ = 0x4000, Regular = 0x8000, Link = 0xA000;
    private static readonly bool HasNative = Probe();

    /// <summary>The kind of the entry at <paramref name="path"/>; a link is reported as a link, not followed.</summary>
    public static FileKind Of(string path)
    {
        if (HasNative)
        {
            var status = new byte[256];
            if (Native.LStat(path, status) != 0) return FileKind.Missing;
            return (BitConverter.ToInt32(status, 4) & TypeMask) switch
            {
                Regular => FileKind.Regular,
                Directory_ => FileKind.Directory,
                Link => FileKind.Link,
                _ => FileKind.Other, // a pipe, a socket, a device
            };
        }
        // Without the native layer (Windows): no pipes to fear in the data folder.
        var info = new FileInfo(path);
        if (info.Attributes == (FileAttributes)(-1)) return FileKind.Missing;
        if (info.LinkTarget is not null) return FileKind.Link;
        if (info.Attributes.HasFlag(FileAttributes.Directory)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Syncs a folder's entries to the disk (after a rename into it); false where that is not possible.</summary>
    public static bool SyncFolder(string dir)
    {
        if (!HasNative) return false;
        // Read-only, close-on-exec: a folder opens like a file for fsync.
        nint fd = Native.Open(dir, 0x0010, 0);
        if (fd < 0) return false;
        bool ok = Native.FSync(fd) == 0;
        _ = Native.Close(fd);
        return ok;
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return false;
        try
        {
            _ = Native.LStat("/", new byte[256]);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static class Native
    {
        private const string Lib = "libSystem.Native";

        [DllImport(Lib, EntryPoint = "SystemNative_LStat", SetLastError = true)]
        internal static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

        [DllImport(Lib, EntryPoint = "SystemNative_Open", SetLastError = true)]
        internal static extern nint Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport(Lib, EntryPoint = "SystemNative_FSync", SetLastError = true)]
        internal static extern int FSync(nint fd);

        [DllImport(Lib, EntryPoint = "SystemNative_Close", SetLastError = true)]
        internal static extern int Close(nint fd);
    }
}
