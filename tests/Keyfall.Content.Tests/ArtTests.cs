/*
 * Checks by address that the built manifest lists the sprites of each skin, the shared sprites and
 * the country flags. The tests query BuiltContent and do not open the images. Gaps are gathered in
 * a list before the assertion, so one run reports them together. The flag test also reads the
 * packed table text, to match flag names with language rows.
 */
namespace Keyfall.Content.Tests;

[Collection("content")]
public sealed class ArtTests(BuiltContent content)
{
    public static TheoryData<string> SkinNames => new() { "默认皮肤", "电玩城", "青蛙王子", "羽音" };

    [Theory]
    [MemberData(nameof(SkinNames))]
    public void EachSkinHasEveryResourceOfItsLayoutInThreeVariants(string skin)
    {
        var missing = new List<string>();
        // Records a gap instead of failing at once, so the final Assert.Empty shows the full list
        // for the skin.
        void Need(string a) { if (!content.Has(a)) missing.Add(a); }
        Need($"皮肤/{skin}/perfect特效");
        for (int v = 1; v <= 3; v++)
        {
            // The variant number is a folder for most sprites but a suffix for the background:
            // variant 2 has 2/判定块 and bg2.
            var vf = $"皮肤/{skin}/{v}/";
            Need($"皮肤/{skin}/bg{v}");
            foreach (var n in new[] { "判定块", "判定边框对称", "短按特效", "长按特效" }) Need(vf + n);
            foreach (var n in new[] { "块", "线", "点", "点击效果", "长块点点" }) Need(vf + "长方块/" + n);
            // A skin passes with the single tap sprite or the first numbered one. Later numbers of
            // a set are not looked up.
            bool single = content.Has(vf + "短方块"), numbered = content.Has(vf + "短方块1");
            Assert.True(single || numbered, $"{vf}: no tap sprite");
            // This skin may lack its own popups. The default skin's popups in variant 1 are
            // required by the next test.
            if (skin != "青蛙王子")
                foreach (var n in new[] { "great弹窗", "miss弹窗", "perfect弹窗" }) Need(vf + n);
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void TheSharedFallbacksAndNamedSpritesExist()
    {
        string[] named =
        [
            "皮肤/默认皮肤/1/great弹窗", "皮肤/默认皮肤/1/miss弹窗", "皮肤/默认皮肤/1/perfect弹窗", "皮肤/默认皮肤/perfect特效",
            "结算/得分紫框", "结算/newrecord", "结算/easy_and_hard", "结算/crazy_and_exp",
            "主界面+搜索/歌曲列表/古典音乐特殊", "主界面+搜索/歌曲列表/默认", "歌曲列表/DefaultCover",
            "顶部星星-有色", "星星有色", "星星无色", "covers/1", "covers/2", "covers/3", "covers/4",
            "排行榜/前三/no1", "排行榜/前三/no2", "排行榜/前三/no3", "排行榜/国旗/Aearth",
        ];
        var missing = named.Where(a => !content.Has(a)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
        Assert.True(content.Entries.Count(e => e.GetProperty("address").GetString()!.StartsWith("皮肤/连击/")) >= 3);
        // one skin uses the numbered tap sprites, the others the single one
        string[] skins = ["默认皮肤", "电玩城", "青蛙王子", "羽音"];
        Assert.Single(skins, s => content.Has($"皮肤/{s}/1/短方块1"));
    }

    [Fact]
    public void AtLeastFortyFlagsAndEachHasACountryName()
    {
        // The flag's name is what follows the prefix. Aearth is left out, so it neither counts
        // towards the forty nor needs a language row.
        var flags = content.Entries.Select(e => e.GetProperty("address").GetString()!)
            .Where(a => a.StartsWith("排行榜/国旗/") && !a.EndsWith("/Aearth")).Select(a => a["排行榜/国旗/".Length..]).ToList();
        Assert.True(flags.Count >= 40, $"{flags.Count} flags");
        using var doc = System.Text.Json.JsonDocument.Parse(content.TextOf("TableTool/allInOne"));
        var keys = doc.RootElement.GetProperty("language").GetProperty("Data").EnumerateArray().Select(r => r.GetProperty("Name").GetString()!).ToHashSet();
        var unnamed = flags.Where(f => !keys.Contains(f)).ToList();
        Assert.True(unnamed.Count == 0, "flags without a name: " + string.Join(", ", unnamed));
    }
}
