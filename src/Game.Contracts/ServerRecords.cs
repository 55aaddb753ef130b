using System.Text.Json.Serialization;

namespace Bubbles.Contracts;

// The records the game and its server exchange, defined once for both. Members a reply may lack are nullable: the
// client reads whatever the server sent, and the server checks what a client sent.

/// <summary>The body of a sign-up ("/auth/init").</summary>
public sealed record InitRequest([property: JsonPropertyName("deviceId")] string? DeviceId);

/// <summary>The body of a login ("/auth/login"); the member keeps its capital letter on the wire.</summary>
public sealed record LoginRequest([property: JsonPropertyName("AccessToken")] string? AccessToken);

/// <summary>The user record of the server's replies; "level" is read and not used.</summary>
public sealed record UserVo(
    [property: JsonPropertyName("userId")] string? UserId,
    [property: JsonPropertyName("abGroup")] string? AbGroup,
    [property: JsonPropertyName("level")] long Level);

public sealed record AuthInitResponse(
    [property: JsonPropertyName("accessToken")] string? AccessToken,
    [property: JsonPropertyName("user")] UserVo? User);

public sealed record LoginResponse([property: JsonPropertyName("user")] UserVo? User);

/// <summary>One product of the store's catalogue ("/store/products"): its id and its price in the player's currency.</summary>
public sealed record StoreProductVo(
    [property: JsonPropertyName("productId")] string? ProductId,
    [property: JsonPropertyName("price")] decimal Price,
    [property: JsonPropertyName("currency")] string? Currency);

public sealed record StoreCatalogueResponse([property: JsonPropertyName("products")] IReadOnlyList<StoreProductVo>? Products);

/// <summary>
/// The body of an order ("/store/orders"): the product and the client's own id for this purchase, so that a retried
/// or repeated request finds the order it made instead of making another.
/// </summary>
public sealed record StoreOrderRequest(
    [property: JsonPropertyName("productId")] string? ProductId,
    [property: JsonPropertyName("requestId")] string? RequestId);

/// <summary>An order as the store reports it; "state" is "paid" or "delivered", and a paid order carries its receipt.</summary>
public sealed record StoreOrderResponse(
    [property: JsonPropertyName("orderId")] string? OrderId,
    [property: JsonPropertyName("productId")] string? ProductId,
    [property: JsonPropertyName("state")] string? State,
    [property: JsonPropertyName("receipt")] string? Receipt);

/// <summary>The body of "/store/orders/consume": the receipt of an order whose coins were granted.</summary>
public sealed record StoreConsumeRequest([property: JsonPropertyName("receipt")] string? Receipt);

/// <summary>The receipt's outer level; "Payload" holds a <see cref="ReceiptPayload"/> as JSON text.</summary>
public sealed record Receipt(
    [property: JsonPropertyName("Store")] string? Store,
    [property: JsonPropertyName("TransactionID")] string? TransactionID,
    [property: JsonPropertyName("Payload")] string? Payload);

/// <summary>The receipt's middle level; "json" holds an <see cref="InAppPurchaseData"/> as JSON text.</summary>
public sealed record ReceiptPayload(
    [property: JsonPropertyName("json")] string? json,
    [property: JsonPropertyName("signature")] string? signature);

public sealed record InAppPurchaseData(
    [property: JsonPropertyName("autoRenewing")] bool autoRenewing,
    [property: JsonPropertyName("orderId")] string? orderId,
    [property: JsonPropertyName("packageName")] string? packageName,
    [property: JsonPropertyName("productId")] string? productId,
    [property: JsonPropertyName("purchaseTime")] long purchaseTime,
    [property: JsonPropertyName("purchaseState")] int purchaseState,
    [property: JsonPropertyName("developerPayload")] string? developerPayload,
    [property: JsonPropertyName("purchaseToken")] string? purchaseToken);

/// <summary>Reads the order id out of a receipt's three levels; null when any level is missing or not JSON.</summary>
public static class ReceiptReader
{
    public static InAppPurchaseData? ReadPurchase(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt)) return null;
        try
        {
            var outer = System.Text.Json.JsonSerializer.Deserialize<Receipt>(receipt);
            if (string.IsNullOrEmpty(outer?.Payload)) return null;
            var payload = System.Text.Json.JsonSerializer.Deserialize<ReceiptPayload>(outer.Payload);
            if (string.IsNullOrEmpty(payload?.json)) return null;
            return System.Text.Json.JsonSerializer.Deserialize<InAppPurchaseData>(payload.json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>The order id when it is a well-formed id (36-character lower-case GUID); null otherwise.</summary>
    public static string? ReadOrderId(string? receipt)
    {
        var id = ReadPurchase(receipt)?.orderId;
        return id != null && id.Length == 36 && Guid.TryParseExact(id, "D", out var guid) && guid.ToString("D") == id ? id : null;
    }
}
