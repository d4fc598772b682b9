/*
 * Pins the JSON contract of the reply records when they are read by JsonSerializer with its
 * default options. Each test deserializes a literal reply and checks which key lands in which
 * member, what an absent, null or empty value becomes, and which values make the whole read fail.
 * The private YesNo record isolates the conversion of yes-no texts from the larger replies. One
 * test also writes it back, since the server expects the text form and not a JSON boolean.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Foundation;
using Web;

namespace Kvw.Game.Tests.web.records;

public class ReplyRecordsTests
{
    /// <summary>
    /// Carries one converted member and one plain integer, so a failure in either can be provoked
    /// alone.
    /// </summary>
    private sealed class YesNo
    {
        [JsonPropertyName("allcom_yn")]
        public CustomBoolean AllCombo { get; set; }

        [JsonPropertyName("score")]
        public int Score { get; set; }
    }

    [Fact]
    public void An_asset_reply_fills_its_members_and_leaves_absent_keys_at_zero()
    {
        var asset = JsonSerializer.Deserialize<GetUserAssetResponse>("""
            {"exp":1200,"orbpoint":30,"score":99999,"lev":7,"slot_item1":10001,"slot_item2":0,
             "slot_item3":30002,"slot_item4":40003,"in_game_item1":2,"in_game_item2":1,"in_game_item3":3,
             "amt_total":"450","Exp":5,"unknown":{"a":[1]}}
            """)!;
        // The late "Exp":5 would overwrite 1200 if keys matched without regard to case. The slot
        // and item keys are only numbered, so this comparison is what fixes the meaning of each
        // position.
        Assert.Equal((1200, 30, 99999, 7, 10001, 0, 30002, 40003, 2, 1, 3, "450"),
            (asset.Exp, asset.OrbPoint, asset.Score, asset.Level, asset.PartnerId, asset.EquipAddOnId, asset.EquipNoteSkinId,
             asset.EquipStatusBarSkinId, asset.FeverPlusLevel, asset.GaugeRefillLevel, asset.BreakShieldLevel, asset.TotalCash));

        var bare = JsonSerializer.Deserialize<GetUserAssetResponse>("""{"lev":2}""")!;
        // Absent numbers become 0 but an absent text becomes null, so TotalCash needs a null check
        // before it is parsed.
        Assert.Null(bare.TotalCash);
        Assert.Equal((0, 2), (bare.Exp, bare.Level));
    }

    [Fact]
    public void A_play_start_holds_its_slot_and_in_game_item_rows()
    {
        var play = JsonSerializer.Deserialize<GetPreviewPlayInfoResponse>("""
            {"note_count":64,"game_token":"t0k","freepass":true,
             "slot_item_effect":{"slot_item1":[{"item_id":10001,"effect_type":"E","effect_point":5,"effect_count":1,"effect_special":""}],
                                 "slot_item2":null,"slot_item3":[]},
             "in_game_item":{"in_game_item1":{"item_type":"FP","item_level":2,"product_id":7,
                                              "item_effects":[{"item_id":1,"effect_type":"F","effect_point":3,"effect_count":2},
                                                              {"item_id":1,"effect_type":"F","effect_point":9,"effect_count":9}]},
                             "in_game_item3":{"item_type":"AB"}}}
            """)!;
        Assert.Equal((64, "t0k", true), (play.NoteCount, play.GameToken, play.FreePass));
        var row = Assert.Single(play.SlotItemEffect!.slotItem1!);
        Assert.Equal((10001, "E", 5, 1, ""), (row.ItemId, row.EffectType, row.EffectPoint, row.EffectCount, row.EffectSpecial));
        // An explicit null stays null and an empty array becomes an empty list, so code walking
        // the slots must cope with both.
        Assert.Null(play.SlotItemEffect.slotItem2);
        Assert.Empty(play.SlotItemEffect.slotItem3!);
        var fever = play.IngameItem!.IngameItem1!;
        // Effect rows keep the order of the reply: the first has count 2 and point 3, not the 9
        // and 9 of the second.
        Assert.Equal(("FP", 2, 7, 2, 3), (fever.ItemType, fever.ItemLevel, fever.ProductId, fever.ItemEffects![0].EffectCount, fever.ItemEffects[0].EffectPoint));
        Assert.Null(play.IngameItem.IngameItem2);
        Assert.Null(play.IngameItem.IngameItem3!.ItemEffects);

        Assert.Null(JsonSerializer.Deserialize<GetPreviewPlayInfoResponse>("{}")!.SlotItemEffect);
    }

    /// <summary>
    /// A missing, null or empty name all end in the same default.
    /// </summary>
    [Theory]
    [InlineData("""{"rank":3,"guid":77,"score":5000,"lev":12,"display_name":"Mira"}""", "Mira")]
    [InlineData("""{"rank":3,"guid":77,"score":5000,"lev":12}""", "Ostrafel Vex")]
    [InlineData("""{"rank":3,"guid":77,"score":5000,"lev":12,"display_name":null}""", "Ostrafel Vex")]
    [InlineData("""{"rank":3,"guid":77,"score":5000,"lev":12,"display_name":""}""", "Ostrafel Vex")]
    public void A_ranking_entry_without_a_name_shows_and_keeps_the_default(string json, string name)
    {
        var entry = JsonSerializer.Deserialize<ScoresWithLevel>(json)!;
        Assert.Equal((3, 77, 5000, 12), (entry.Rank, entry.Guid, entry.Score, entry.Level));
        Assert.Equal(name, entry.DisplayName);
        // The backing field must hold the default too, so code that reads it directly sees the
        // same name as the property.
        Assert.Equal(name, entry._displayName);
        Assert.DoesNotContain("DisplayName", JsonSerializer.Serialize(new ScoresWithLevel()));
    }

    [Theory]
    [InlineData("\"Y\"", true)]
    [InlineData("\"y\"", true)]
    [InlineData("\" Yes \"", true)]
    [InlineData("\"true\"", true)]
    [InlineData("\"1\"", true)]
    [InlineData("\"-1\"", true)]
    [InlineData("\"\\u0059\"", true)]
    [InlineData("\"N\"", false)]
    [InlineData("\"0\"", false)]
    [InlineData("\"\"", false)]
    [InlineData("\"YESS\"", false)]
    public void Yes_no_members_read_json_strings_by_the_table_rule(string value, bool expected)
    {
        Assert.Equal(expected, (bool)JsonSerializer.Deserialize<YesNo>("{\"allcom_yn\":" + value + "}")!.AllCombo);
    }

    /// <summary>
    /// A null throws instead of reading as no, and a bad score fails the read even when the yes-no
    /// value is good.
    /// </summary>
    [Theory]
    [InlineData("""{"allcom_yn":true}""")]
    [InlineData("""{"allcom_yn":1}""")]
    [InlineData("""{"allcom_yn":null}""")]
    [InlineData("""{"allcom_yn":"Y","score":"12"}""")]
    public void A_value_that_does_not_convert_fails_the_whole_record(string json)
    {
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<YesNo>(json));
    }

    [Fact]
    public void Keys_match_in_their_exact_case_and_yes_no_values_write_as_the_server_sends_them()
    {
        var record = JsonSerializer.Deserialize<YesNo>("""{"ALLCOM_YN":"Y","allcom_yn":"N","Score":4}""")!;
        Assert.False(record.AllCombo);
        // "Score" is treated as an unknown key, so the member keeps 0.
        Assert.Equal(0, record.Score);
        // Members at their default are written as well, which is why score appears as 0.
        Assert.Equal("""{"allcom_yn":"Y","score":0}""", JsonSerializer.Serialize(new YesNo { AllCombo = true }));
    }
}
