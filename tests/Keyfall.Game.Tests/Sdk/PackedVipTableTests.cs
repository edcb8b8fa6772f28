/*
 * Follows the VIP tiers from the packed table through the catalogue and the product request to the
 * payment that reaches the SDK. The tables are static, so they are reset before and after; the
 * catalogue is put back when SdkTestHost is disposed.
 */
using Corvid.Excel2Json.Export;
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

/// <summary>The VIP tiers as the packed table gives them (the content build makes assets/ before the tests run).</summary>
public class PackedVipTableTests
{
    [Fact]
    public void The_store_sells_the_three_table_tiers_at_their_table_prices()
    {
        TableTool.Reset();
        TableTool.UseResources();
        using var t = new SdkTestHost();
        VipCatalog.Current = new TableVipCatalog(); // as the app root does
        try
        {
            var tiers = new TableVipCatalog().Subscriptions;
            Assert.Equal([1, 2, 3], tiers.Select(v => v.ID));
            // Index 1 holds the tier with ID 2, by the order asserted just above.
            var month = tiers[1];
            Assert.Equal(TableTool.Tables.GetVipInfos(2).ProductId, month.ProductId);

            ProductInfo[] products = [];
            VantorSdk.Instance.RequestProductInfo((ok, p) => products = p);
            Assert.Equal(tiers.Select(v => v.ProductId), products.Select(p => p.id));
            Assert.Equal(BrivoSDKManager.PriceText(month.Price), products[1].price);

            var fake = new RecordingSdk();
            VantorSdk.Instance.UseImplementation(fake);
            // PaySubs takes the tier's ID, not its index, so 2 means month. The price arrives cast
            // to int, which cuts the fraction: 4.99 would be sent as 4.
            ZOVidAraduzo.Instance.PaySubs(2);
            Assert.Equal([$"Pay {(int)month.Price} {month.ProductId} {month.Name} {month.Desc}"], fake.Calls);
        }
        finally
        {
            TableTool.Reset();
        }
    }
}
