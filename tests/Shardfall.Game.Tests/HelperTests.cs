/*
 * Checks the helper functions and fixed numbers that the rest of the game leans on: the round
 * clock text, the server links, the version comparison and the enumeration values. The clock and
 * link settings are static, so each test that changes them puts them back in a finally block, and
 * the shared collection keeps these tests from running beside others in it. One test starts a
 * local content server and fetches the update page through the link the game itself builds.
 */
using Shardfall.Game.Core;
using Shardfall.Game.Startup;

namespace Shardfall.Game.Tests;

[Collection(ProcessState.Name)]
public sealed class HelperTests
{
    /// <summary>
    /// With the flag set the time is shown as given: 125 is 2:05. Without it the time counts as
    /// elapsed and is taken from the 600 second round: 600 - 125 = 475, or 7:55. Fractions are cut,
    /// minutes run past 60, and NaN or a negative remainder (600 - 715) reads 0:00.
    /// </summary>
    [Theory]
    [InlineData(125, true, "2:05")]
    [InlineData(125, false, "7:55")]
    [InlineData(0, true, "0:00")]
    [InlineData(59.99, true, "0:59")]
    [InlineData(60, true, "1:00")]
    [InlineData(3725.5, true, "62:05")]
    [InlineData(600, false, "0:00")]
    [InlineData(double.NaN, true, "0:00")]
    [InlineData(600.5, false, "0:00")]
    [InlineData(715, false, "0:00")]
    [InlineData(-3, true, "0:00")]
    public void Time_left_is_whole_minutes_and_two_digit_seconds(double time, bool asIs, string text)
    {
        Func<double> before = Helper.RoundLengthSeconds;
        Helper.RoundLengthSeconds = static () => 600;
        try
        {
            Assert.Equal(text, Helper.GetTimeLeftString(time, asIs));
        }
        finally
        {
            Helper.RoundLengthSeconds = before;
        }
    }

    [Fact]
    public void Links_are_the_base_address_followed_by_fixed_paths()
    {
        string before = Helper.ServerBaseAddress;
        Helper.ServerBaseAddress = "http://example.test:81";
        try
        {
            Assert.Equal("http://example.test:81/", Helper.m_ServerEndPoint);
            Assert.Equal("http://example.test:81/Zivido/Version/Android", Helper.m_VersionLink);
            Assert.Equal("http://example.test:81/Zivido/Scripts/Status", Helper.m_StatusLink);
            Assert.Equal("http://example.test:81/GetTime.php", Helper.m_TimeLink);
            Assert.Equal("http://example.test:81/Zivido/Scripts/BuyItem.php", Helper.m_BuyItemLink);
            Assert.Equal("http://example.test:81/Zivido/Data/Weapons.csv", Helper.DataLink(0));
            Assert.Equal("http://example.test:81/Zivido/Data/Other.csv", Helper.DataLink(4));
            // Indexes 0 to 4 name a data file; one step outside at either end yields an empty link
            // instead of an exception.
            Assert.Equal("", Helper.DataLink(-1));
            Assert.Equal("", Helper.DataLink(5));
            Assert.Equal("http://example.test:81/Zivido/Update/index.html", Helper.m_UpdateLink);
            // Once a store page is set, the update link is that page itself and no longer a path
            // under the base address.
            Helper.StorePageAddress = "https://store.example/shardfall";
            Assert.Equal("https://store.example/shardfall", Helper.m_UpdateLink);
        }
        finally
        {
            Helper.ServerBaseAddress = before;
            Helper.StorePageAddress = string.Empty;
        }
    }

    [Fact]
    public async Task The_update_button_opens_a_page_our_web_server_serves()
    {
        using var web = new ContentServer();
        string before = Helper.ServerBaseAddress;
        // The link is computed from this address, so it must be set before m_UpdateLink is read
        // below.
        Helper.ServerBaseAddress = web.BaseAddress;
        try
        {
            using var http = new HttpClient();
            using HttpResponseMessage answer = await http.GetAsync(Helper.m_UpdateLink);
            Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
            Assert.Contains("To update", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        finally
        {
            Helper.ServerBaseAddress = before;
        }
    }

    /// <summary>
    /// White space around the number is accepted. Text that is not a single number, such as 1.0.1,
    /// counts as not newer, and so does an equal version.
    /// </summary>
    [Theory]
    [InlineData("1.1", true)]
    [InlineData(" 2 \n", true)]
    [InlineData("1.0", false)]
    [InlineData("0.99", false)]
    [InlineData("1.0.1", false)]
    [InlineData("NaN", false)]
    public void A_version_is_newer_only_when_numerically_greater(string answer, bool newer) =>
        Assert.Equal(newer, ConnectionController.IsNewerVersion(answer));

    /// <summary>
    /// A member inserted or moved ahead of one of these shifts its number and fails here, which
    /// guards data saved under the old numbers.
    /// </summary>
    [Fact]
    public void Enumerations_keep_their_stored_values()
    {
        Assert.Equal(6, (int)WeaponType.Count);
        Assert.Equal(1, (int)MoneyType.Gem);
        Assert.Equal(2, (int)LootType.Legendary);
        Assert.Equal(2, (int)Team.None);
        Assert.Equal(8, (int)AchievementType.Count);
        Assert.Equal(3, (int)E_KillPickup.Count);
        Assert.Equal(9, (int)EVideoAdZones.doubleDailyReward);
        Assert.Equal(3, (int)E_Platform.WSA);
        Assert.Equal(1, (int)ShopTabID.Count);
        Assert.Equal(12, (int)ELocalNotification.DailyQuest24);
        Assert.Equal(13, (int)ELocalNotification.Count);
    }
}
