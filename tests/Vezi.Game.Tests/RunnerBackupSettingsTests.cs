/*
 * Runs the runner on a data folder holding a backup.json, with or without a password in the
 * environment, and reads what it prints. Each case names the warning it expects, or null for none,
 * and the password must not show up in the output.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

public class RunnerBackupSettingsTests
{
    private static string Run(string folder, params (string name, string value)[] environment)
    {
        // Output and errors are joined, so a warning or a leaked password is found on either
        // stream. The asserted 0 means bad settings may warn but not fail the run.
        var run = RunnerProcess.Run(["--data", folder, "--seconds", "0.1"], environment.ToDictionary(e => e.name, e => e.value), null);
        Assert.Equal(0, run.Code);
        return run.Output + run.Errors;
    }

    [Theory]
    [InlineData("{\"address\":\"http://backup.example.com/\",\"account\":\"a\",\"password\":\"Pw-7781\"}", "", "must use https")]
    [InlineData("{\"address\":\"https://backup.example.com/\",\"account\":\"a\"}", "", "must all be set")]
    [InlineData("{\"address\":\"https://backup.example.com/\",\"account\":\"a\"}", "Pw-7781", null)]
    [InlineData("{\"address\":", "", "cannot be read")]
    public void The_settings_file_and_the_environment_set_the_backup_server_without_showing_the_password(string file, string envPassword, string? warning)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vezi-backup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "backup.json"), file);
            var output = envPassword.Length > 0 ? Run(folder, ("VEZI_BACKUP_PASSWORD", envPassword)) : Run(folder);
            // Null stands for the row whose file lacks the password while the environment supplies
            // it: together they are complete, so nothing is said about the settings.
            if (warning == null) Assert.DoesNotContain("backup settings", output);
            else Assert.Contains("backup settings", output);
            if (warning != null) Assert.Contains(warning, output);
            Assert.DoesNotContain("Pw-7781", output);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
