/*
 * Lists the names the game may send as analytics events, parameters and values, so callers pass
 * nameof(member) instead of loose strings. The member's spelling is itself the data: renaming one
 * changes what is reported, while its position does not affect the text.
 */
namespace Vantor;

// The game's analytics vocabulary: names are sent as their text, exactly as written.
#pragma warning disable CA1707, IDE1006

public enum AnalyticsEvent
{
    home, shop, install, game_play, revive, game_result, rating, startAPP_loading, game_play_loading,
    AD_video_loading, xa, user_state, new_songs,
}

public enum AnalyticsParam
{
    music_name, action, play_btn_click, car_use_click, car_unlock_adclick, vibrate_switch, sound_switch,
    language_switch, rate_us_action, about_us_action, music_number, music_fps, level_seat, skin_window_action,
    dead_seat_v2, view_state, level_time, loading_time, scenc, game_performance, fps_scope, music_expend_unlock,
    music_expend_played, music_expend_done, music_expend_undone, rc_musiclist, music_duration, source,
}

/// <summary>
/// Some names, such as home, shop and revive, are also in AnalyticsEvent. nameof yields the same
/// text from either enum, so pick the one that matches the argument's role.
/// </summary>
public enum AnalyticsValue
{
    view_show, shop_click, install_click, search_click, reward_ad, coins, free_play, home_click, on, off,
    rate_click, back_click, skin_click, reward_start, reward_end, skin_unlock_adclick, skin_use_click,
    review_adclick, timeover, win, lose, playnext_click, return_click, rating_click, fast, end, loading_failed,
    loading_start, loading_ture, loading_false, home, shop, install, game_play, revive, best, high, middle, low,
    less_than10, fps_10_20, fps_20_30, fps_30_40, fps_40_50, fps_50_60, More_than60, ruri_list_XX,
    ruri_list_defaultXX, free_click, musiclist_play, musiclist_adclick, musiclist_coins, error, twohealth_adclick,
    game_over, play_click, close_click,
}

#pragma warning restore CA1707, IDE1006
