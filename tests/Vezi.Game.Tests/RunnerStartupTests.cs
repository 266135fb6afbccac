/*
 * Starts the runner with bad options, scripts, packs and stores, and checks the exit code, the
 * message and that play did not begin. A refusal gives exit code 2 with its reason in the error
 * text, and where a test looks for "loaded" in the output, its absence shows that no scene was
 * reached. Two cases go on to play with exit code 0: a value given after an equals sign, and a
 * store with a foreign table, which is moved aside with a warning. Tests that need files make them
 * under the temp folder or in a `PackFolder`, and remove what they made.
 */
using Vezi.TestSupport;
using Microsoft.Data.Sqlite;

namespace Vezi.Game.Tests;

/// <summary>Bad options, scripts and stores stop the runner at start-up with exit code 2 and a clear message.</summary>
public class RunnerStartupTests
{
    /// <summary>
    /// Each row is one option with one bad value. A lone space counts as empty, and so does the gap
    /// between the commas of `Title,,Boot`. The limits are tried just past their ends, such as
    /// 86401 seconds against 86400, and `Boot` is refused because it is the scene play would start
    /// in.
    /// </summary>
    [Theory]
    [InlineData("--pack", "", "--pack needs a value, not an empty text")]
    [InlineData("--data", "", "--data needs a value, not an empty text")]
    [InlineData("--script", "", "--script needs a value, not an empty text")]
    [InlineData("--scene", " ", "--scene needs a value, not an empty text")]
    [InlineData("--seconds", "86401", "--seconds takes a number of seconds above 0 and at most 86400")]
    [InlineData("--seconds", "1e9", "--seconds takes a number of seconds")]
    [InlineData("--fps", "0.5", "--fps takes a number of frames a second from 1 to 1000")]
    [InlineData("--fps", "5000", "--fps takes a number of frames a second from 1 to 1000")]
    [InlineData("--refuse-load", "Title,,Boot", "--refuse-load needs a value, not an empty text")]
    [InlineData("--refuse-load", "Boot", "scene 'Boot' is refused by --refuse-load; nothing to start in")]
    [InlineData("--fail-writes", "diary_1000", "--fail-writes takes KEY-PREFIX:N with N a whole number of at least 1")]
    [InlineData("--fail-writes", "diary_:0", "--fail-writes takes KEY-PREFIX:N with N a whole number of at least 1")]
    [InlineData("--services-delay", "-1", "--services-delay takes a number of seconds from 0 to 86400")]
    [InlineData("--services-fail", "upload", "--services-fail knows the kinds sign-in, open, read, commit, report and any")]
    [InlineData("--services-fail", "commit:x", "--services-fail takes KIND or KIND:N")]
    public void A_bad_option_value_is_refused_before_play(string option, string value, string message)
    {
        // `--memory-store` comes first in the call, so the value under test is the last argument
        // and nothing follows that could be taken for it.
        var (code, output, errors) = RunnerProcess.Run("--memory-store", option, value);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        Assert.DoesNotContain("loaded", output);
    }

    // Each option is checked at start, with every other one: no value is taken from the next option, the random
    // player's options need it, and scenes must be the pack's.
    [Theory]
    [InlineData("--data needs a value, not the option '--memory-store'", "--data", "--memory-store", "--seconds", "1")]
    [InlineData("--refuse-load needs a value, not the option '--memory-store'", "--refuse-load", "--memory-store", "--seconds", "1")]
    [InlineData("--seed needs a value, not the option '--quiet'", "--memory-store", "--seed", "--quiet")]
    [InlineData("--refuse-load: scene 'Nowhere' is not in the pack's build list (Boot, ", "--memory-store", "--refuse-load", "Title,Nowhere", "--seconds", "1")]
    [InlineData("--refuse-load: scene 'Nowhere' is not in the pack's build list", "--monkey", "5", "--refuse-load", "Nowhere")]
    [InlineData("--homepage takes an http or https address such as https://example.com/, not 'ftp://x'", "--memory-store", "--homepage", "ftp://x", "--seconds", "1")]
    [InlineData("--homepage takes an http or https address", "--memory-store", "--homepage", "vezi", "--seconds", "1")]
    [InlineData("--seeds is an option of the random player: give --monkey N as well", "--memory-store", "--seeds", "1-2", "--seconds", "1")]
    [InlineData("--monkey-pairs is an option of the random player", "--memory-store", "--monkey-pairs", "--seconds", "1")]
    [InlineData("--monkey-faults is an option of the random player", "--memory-store", "--monkey-faults", "--seconds", "1")]
    [InlineData("--monkey-full is an option of the random player", "--memory-store", "--monkey-full", "--seconds", "1")]
    [InlineData("--monkey-pairs and --monkey-faults are two modes of the random player: give one", "--monkey", "5", "--monkey-pairs", "--monkey-faults")]
    [InlineData("--monkey takes how many actions to play from each entry, at least 1, not '0'", "--monkey", "0")]
    [InlineData("vezi: unknown option '--sene'; see --help", "--memory-store", "--sene", "Title")]
    [InlineData("--quiet takes no value: give --quiet alone, not '--quiet=yes'; see --help", "--memory-store", "--quiet=yes")]
    [InlineData("--seconds takes a number of seconds above 0 and at most 86400 (24 hours), not 'five'", "--memory-store", "--seconds=five")]
    [InlineData("--scene: scene 'PrologueScene_forst' is not in the pack's build list (did you mean 'PrologueScene_forest'?) (Boot, ", "--memory-store", "--scene", "PrologueScene_forst")]
    [InlineData("--refuse-load: scene 'title' is not in the pack's build list (did you mean 'Title'?)", "--memory-store", "--refuse-load=title")]
    public void Options_that_cannot_mean_what_they_say_stop_the_runner_at_start(string message, params string[] args)
    {
        // The rows give the whole argument list, since the order matters here: with `--data
        // --memory-store`, a parser that simply took the next word would make a folder of that
        // name and lose the second option.
        var (code, output, errors) = RunnerProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        // The message alone, not scrolled away above the whole usage.
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("loaded", output);
        // Rows with `--monkey` would print about the random player once it began, so this covers
        // the mode that the check for "loaded" might miss. The message itself may name the option,
        // as it is in the error text and not in the output.
        Assert.DoesNotContain("monkey", output);
    }

    [Fact]
    public void An_option_takes_its_value_after_an_equals_sign()
    {
        // Both values are read back from the output, because an exit code of 0 alone would not
        // show that the text after the equals sign was used.
        var (code, output, _) = RunnerProcess.Run("--memory-store", "--seconds=0.5", "--scene=Title");
        Assert.Equal(0, code);
        Assert.Contains("starting in Title", output);
        Assert.Contains("end: 0.5 s of play are up", output);
    }

    /// <summary>
    /// The order of the checks is the point of the first half: the script is looked for before the
    /// data folder is created, so a mistyped script path leaves nothing behind on disk.
    /// </summary>
    [Fact]
    public void A_missing_script_is_refused_before_the_data_folder_is_made_and_a_file_is_no_data_folder()
    {
        // The test only composes this path and does not create it, so if the folder exists after
        // the run, the runner made it.
        var folder = Path.Combine(Path.GetTempPath(), "vezi-data-" + Guid.NewGuid().ToString("N"));
        var missing = Path.Combine(Path.GetTempPath(), "vezi-none-" + Guid.NewGuid().ToString("N") + ".txt");
        var run = RunnerProcess.Run("--data", folder, "--script", missing);
        Assert.Equal(2, run.Code);
        Assert.Contains($"the script '{missing}' does not exist", run.Errors);
        Assert.False(Directory.Exists(folder));

        // `GetTempFileName` creates the file as well as naming it, so the path exists but is no
        // folder. The check for "Exception" wants a plain message here, not an error dump.
        var file = Path.GetTempFileName();
        try
        {
            run = RunnerProcess.Run("--data", file, "--seconds", "1");
            Assert.Equal(2, run.Code);
            Assert.Contains($"--data: '{file}' is a file, not a folder", run.Errors);
            Assert.DoesNotContain("Exception", run.Errors);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_store_whose_table_has_other_columns_is_named_in_the_warning_that_moves_it_aside()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vezi-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Pooling is off and the block ends before the runner starts, so the connection has
            // let go of the file by then. A pooled connection could keep it open, and the runner
            // would meet a store in use instead of one with other columns.
            using (var c = new SqliteConnection($"Data Source={Path.Combine(folder, "store.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE kv (key TEXT PRIMARY KEY, value BLOB);";
                cmd.ExecuteNonQuery();
            }
            var (code, output, errors) = RunnerProcess.Run("--data", folder, "--seconds", "1");
            // Empty error text together with exit code 0 shows that this is a warning: it is told
            // in the output, and play goes on to load a scene.
            Assert.Equal((0, ""), (code, errors));
            Assert.Contains("has a table 'kv' with other columns (key TEXT, value BLOB); expected key TEXT, s TEXT, i INTEGER, c INTEGER); it was moved aside", output);
            Assert.Contains("scene: loaded", output);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    // A first scene that reads but builds past the limit of one scene's objects with its templates.
    [Fact]
    public void A_first_scene_past_the_object_limit_stops_the_runner_with_why()
    {
        // Repeats one JSON item n times with commas between. The template holds 1 object and 999
        // children, so each use builds 1,000. With the limit of 100,000 the scene names it 100,000
        // / 1,000 + 1 = 101 times and builds 101,000, while its own file stays short enough to
        // read.
        string Many(int n, string item) => string.Join(",", Enumerable.Repeat(item, n));
        using var pack = new PackFolder(
            ("scenes/Boot.scene.json", $$"""{"objects":[{{Many(Vezi.Platform.ContentLimits.SceneObjects / 1_000 + 1, """{"name":"wood","template":"Field/wood"}""")}}]}"""),
            ("resources/Field/wood.template.json", $$"""{"name":"wood","children":[{{Many(999, """{"name":"tree"}""")}}]}"""));
        var (code, output, errors) = RunnerProcess.Run("--memory-store", "--pack", pack.Root, "--seconds", "1");
        Assert.Equal(2, code);
        Assert.Contains("scene 'Boot' cannot be loaded, so there is nothing to start in", errors);
        // The same "nothing to start in" ending is used when `--refuse-load` blocks the first
        // scene, so the message must not blame an option that was not given. The reason itself is
        // looked for in the output.
        Assert.DoesNotContain("--refuse-load", errors);
        Assert.Contains("the scene builds more than 100,000 objects", output);
    }

    [Fact]
    public void A_pack_with_a_bad_build_list_is_refused_with_its_line()
    {
        // The expected 1:12 is the line and column of the `1` in this text: `{` is column 1,
        // `"scenes"` fills 2 to 9, the colon is 10 and the bracket 11.
        using var pack = new PackFolder(("pack.json", "{\"scenes\":[1]}"));
        var (code, _, errors) = RunnerProcess.Run("--memory-store", "--pack", pack.Root);
        Assert.Equal(2, code);
        Assert.Contains("pack.json:1:12: scenes[0]: a scene name is a text", errors);
    }

    /// <summary>
    /// The rows are a scene file that is absent, one cut off in the middle of its JSON, and a sound
    /// first scene with `--scene` naming another that the build list holds but the pack has no file
    /// for.
    /// </summary>
    [Theory]
    [InlineData(null, "", "scenes/Boot.scene.json: the scene file is missing")]
    [InlineData("{\"objects\":[{\"name\":", "", "scenes/Boot.scene.json:1:")]
    [InlineData("{\"objects\":[]}", "Later", "scenes/Later.scene.json: the scene file is missing")]
    public void A_first_scene_that_cannot_be_read_stops_the_runner_with_the_file_and_why(string? boot, string scene, string message)
    {
        using var pack = new PackFolder(("pack.json", "{\"scenes\":[\"Boot\",\"Later\"]}"));
        // A null `boot` stands for no file at all, which differs from an empty or broken one. The
        // build list still names Boot, so the failure comes from reading the scene and not from an
        // unknown name.
        if (boot == null) File.Delete(Path.Combine(pack.Root, "scenes", "Boot.scene.json"));
        else pack.Write("scenes/Boot.scene.json", boot);
        var args = new List<string> { "--memory-store", "--pack", pack.Root, "--seconds", "1" };
        // With an empty `scene` the option is left out, and the runner starts in Boot, the first
        // name in the build list. The expected message below picks its scene name by the same
        // rule.
        if (scene.Length > 0) args.AddRange(["--scene", scene]);
        var (code, output, errors) = RunnerProcess.Run(args.ToArray());
        Assert.Equal(2, code);
        Assert.Contains($"scene '{(scene.Length > 0 ? scene : "Boot")}' cannot be loaded, so there is nothing to start in: {message}", errors);
        Assert.DoesNotContain("scene: loaded", output);
    }
}
