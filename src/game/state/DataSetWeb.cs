using System.Text;
using Vezi.Platform;

namespace Vezi.Game.State;

// The diary backup: the thirty diary pages posted to the backup server's form and fetched back. The server and the
// account are settings of the installation; nothing here logs the password or a record's contents.
public partial class DataSet
{
    public const string BackupPage = "saveFiles.php";

    /// <summary>The diary pages' stored texts in slot order, joined with "}" (a page never written gives "").</summary>
    public string BackupBundle()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < DiaryPages; i++)
        {
            if (i > 0) sb.Append('}');
            sb.Append(World.Store.GetString(SlotKey(i)));
        }
        return sb.ToString();
    }

    /// <summary>Posts the diary pages to the backup server; the answer is waited for and not read.</summary>
    public void UpFiles()
    {
        var server = BackupServer("upload");
        if (server == null) return;
        var bundle = BackupBundle();
        World.Log.Info("backup", $"upload: posting {Num.Text(DiaryPages)} diary pages ({Num.Text(bundle.Length)} characters) to {server.Address.Host}");
        World.Web.PostForm(server.Page(BackupPage), BackupForm(server, "save", bundle), answer =>
        {
            if (answer.Succeeded) World.Log.Info("backup", "upload: answered");
            else World.Log.Warn($"diary backup upload: {answer.Describe()}");
        });
    }

    /// <summary>
    /// Fetches the diary pages from the backup server and stores each valid record of the answer in its page. A
    /// failed request, a failure status or an answer with no record changes nothing.
    /// </summary>
    public void DoDown()
    {
        var server = BackupServer("download");
        if (server == null) return;
        World.Log.Info("backup", $"download: asking {server.Address.Host}");
        World.Web.PostForm(server.Page(BackupPage), BackupForm(server, "load", null), answer =>
        {
            if (!answer.Succeeded)
            {
                World.Log.Warn($"diary backup download: {answer.Describe()}; no page is changed");
                return;
            }
            StoreBackup(answer.Text);
        });
    }

    /// <summary>Stores the records of a downloaded bundle; answers how many pages were written.</summary>
    internal int StoreBackup(string answer)
    {
        var parts = answer.Trim().Split('}');
        int refused = 0;
        var pages = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < parts.Length && i < DiaryPages; i++)
        {
            var part = parts[i];
            if (part.Length <= 20) continue; // an empty or cleared page keeps what the slot holds
            if (!IsLoadableRecord(part)) { refused++; continue; }
            pages.Add(new(SlotKey(i), part));
        }
        // All the pages in one write, as a cloud restore: a download cut off part-way leaves the old pages.
        // A write the store refuses is its warning; no page is changed then.
        int stored = pages.Count > 0 && World.Store.SetStrings(pages) ? pages.Count : 0;
        if (refused > 0) World.Log.Warn($"diary backup download: {Num.Text(refused)} part(s) are no diary record; those pages are left as they were");
        if (parts.Length > DiaryPages) World.Log.Warn($"diary backup download: the answer has {Num.Text(parts.Length)} parts; only the first {Num.Text(DiaryPages)} are diary pages");
        if (stored == 0 && refused == 0 && parts.Length < 2)
            World.Log.Warn("diary backup download: the answer is no record bundle; no page is changed");
        World.Log.Info("backup", $"download: {Num.Text(stored)} page(s) stored");
        return stored;
    }

    private BackupServerSettings? BackupServer(string what)
    {
        var server = World.Options.BackupServer;
        if (server == null) World.Log.Warn($"diary backup {what}: no backup server is set up; nothing is sent");
        return server;
    }

    private static List<KeyValuePair<string, string>> BackupForm(BackupServerSettings server, string action, string? bundle)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("action", action),
            new("saveID", server.Account),
            new("savePASS", server.Password),
        };
        if (bundle != null) form.Add(new("datas", bundle));
        return form;
    }
}
