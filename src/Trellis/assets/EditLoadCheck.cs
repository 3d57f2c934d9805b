namespace KQFwk.Core;

/// <summary>The fixed set of sprite group names the scripts check sprite loads against.</summary>
public static class EditLoadCheck
{
    private static readonly string[] s_names =
    [
        "load", "sprite_load_buff_icon", "sprite_load_fight", "sprite_load_head", "sprite_load_icon_item", "sprite_load_arena",
        "sprite_load_challenge", "sprite_load_chat", "sprite_load_forge", "sprite_load_friend", "sprite_load_gameplay",
        "sprite_load_global", "sprite_load_guidance", "sprite_load_login", "sprite_load_pop", "sprite_load_rank",
        "sprite_load_real_name", "sprite_load_role", "sprite_load_secondlevel", "sprite_load_setting", "sprite_load_shop",
        "sprite_load_stage", "sprite_load_story", "sprite_load_task", "sprite_load_tavern", "sprite_load_worldboss",
        "sprite_load_standby_1", "sprite_load_standby_2", "sprite_load_standby_3",
    ];

    private static Dictionary<string, bool>? spriteDic;

    /// <summary>The names, each mapped to true; built on the first call, the same map afterwards.</summary>
    public static Dictionary<string, bool> GetSpriteDic()
    {
        if (spriteDic != null) return spriteDic;
        spriteDic = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var name in s_names) spriteDic[name] = true;
        return spriteDic;
    }
}
