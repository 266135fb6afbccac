using System.Runtime.InteropServices;

namespace Vezi.TestSupport;

/// <summary>Things that are not a small regular file, put where a local file is read: a folder, a named pipe, an oversized file, a link to an endless device.</summary>
public static class OddLocalFiles
{
    public static readonly string[] Kinds = ["folder", "pipe", "oversized", "link to /dev/zero"];

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; the oversized file is sparse, nothing is written.</summary>
    public static void Make(string kind, string path, long oversize = 65L * 1024 * 1024)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe":
                if (MakeFifo(path, Convert.ToUInt32("600", 8)) != 0) throw new IOException($"mkfifo '{path}' failed");
                break;
            case "oversized":
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(oversize);
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: throw new ArgumentException(kind);
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
