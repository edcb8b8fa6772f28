using System.Text.Json.Serialization;

namespace Vantor;

/// <summary>One store product as the SDK describes it.</summary>
public sealed class ProductInfo
{
    public string id = "";
    public string name = "";
    public string desc = "";
    /// <summary>Display text, currency sign included.</summary>
    public string price = "";
    public string originalPrice = "";
    public string offerTags = "";
    public string priceCurrencyCode = "";
    public ProductInfoType type = ProductInfoType.Subscribe;

    public ProductInfoType GetProductInfoType() => type;

    public static string Label(ProductInfoType t) => t switch
    {
        ProductInfoType.InApp => "消耗类商品",
        ProductInfoType.Subscribe => "订阅类商品",
        _ => t.ToString(),
    };
}

/// <summary>Products in the JSON form a channel may hand over.</summary>
public sealed class ProductInfoArray
{
    public ProductInfo[] Products = [];
}

/// <summary>One subscription as the store reports it.</summary>
public sealed class SubscribeState
{
    public string productId = "";
    /// <summary>Unix time in milliseconds.</summary>
    public long expireTime;
    /// <summary>The subscription is currently valid (the name is spelled this way on the wire).</summary>
    public bool expireVaild;

    /// <summary>The expiry as a local date and time.</summary>
    public DateTime GetExpireDateTime() => DateTimeOffset.FromUnixTimeMilliseconds(expireTime).LocalDateTime;
}

public readonly record struct RequestProductInfoResult(bool success, ProductInfo[] infos);

public readonly record struct RequestSubscribeStatesResult(bool success, SubscribeState[] states);

/// <summary>A purchase answer in record form.</summary>
public sealed class PayRsp
{
    public bool success;
    public string productId = "";
    public string orderId = "";
}

// Order records of channels that create orders on the SDK's server.
public sealed class Product
{
    public string product_id = "";
    public string product_no = "";
    public float price;
    public string name = "";
}

public sealed class OrderInfo
{
    public string order_id = "";
    public Product? product;
}

public sealed class PayOrders
{
    public int orders_num;
    public OrderInfo[] orders = [];
}

public sealed class OrderInfoIOS
{
    public string order_id = "";
    public Product? product;
    public string pay_url = "";
}

/// <summary>What the device reports about itself.</summary>
public sealed class DeviceInfo
{
    public string GAID = "";
    public string Model = "";
    public string Os = "";
    public string Language = "";
    public string Country = "";
}
