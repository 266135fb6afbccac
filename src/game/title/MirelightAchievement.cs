namespace Vezi.Game.Title;

/// <summary>
/// The names of the friend achievements and the leaderboard. The game service issues the real identifiers; the
/// client's settings map each name to its identifier, and a name without a setting is sent as it is.
/// </summary>
public static class MirelightAchievement
{
    public const string achievement_lunas_new_friend_robin = nameof(achievement_lunas_new_friend_robin);
    public const string achievement_lunas_new_friend_alfredo = nameof(achievement_lunas_new_friend_alfredo);
    public const string achievement_lunas_new_friend_michelle = nameof(achievement_lunas_new_friend_michelle);
    public const string achievement_lunas_new_friend_zaredavu = nameof(achievement_lunas_new_friend_zaredavu);
    public const string achievement_lunas_new_friend_sofia = nameof(achievement_lunas_new_friend_sofia);
    public const string achievement_lunas_new_friend_alflady = nameof(achievement_lunas_new_friend_alflady);
    public const string achievement_lunas_new_friend_dwarves = nameof(achievement_lunas_new_friend_dwarves);
    public const string achievement_lunas_new_friend_panda_kum = nameof(achievement_lunas_new_friend_panda_kum);
    public const string achievement_lunas_new_friend_ludina = nameof(achievement_lunas_new_friend_ludina);
    public const string achievement_lunas_new_friend_nuuk = nameof(achievement_lunas_new_friend_nuuk);
    public const string achievement_lunas_new_friend_red_beard = nameof(achievement_lunas_new_friend_red_beard);
    public const string achievement_lunas_new_friend_ralph_the_grouchy_merchant = nameof(achievement_lunas_new_friend_ralph_the_grouchy_merchant);
    public const string achievement_lunas_new_friend_sara = nameof(achievement_lunas_new_friend_sara);
    public const string achievement_lunas_new_friend_justice = nameof(achievement_lunas_new_friend_justice);
    public const string achievement_lunas_new_friend_old_man_in_kentz_mountain = nameof(achievement_lunas_new_friend_old_man_in_kentz_mountain);

    public const string leaderboard_time = nameof(leaderboard_time);
}
