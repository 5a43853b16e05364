/*
 * Fetches or creates a 32-byte key in the desktop keyring through raw D-Bus calls.
 * GetOrCreateKeyAsync drives the whole exchange on one connection that lives only for that call:
 * it opens a session, searches by two attributes, then either reads the item found or checks the
 * default collection and creates an item there. The session path goes into both the read and the
 * create, so opening comes first. Each helper writes one message whose body must match its
 * signature string, and reads the reply's fields in order. A failure leaves as an exception, which
 * StoredLogins turns into its Unavailable state.
 */
using System.Security.Cryptography;
using Tmds.DBus.Protocol;

namespace Velmora.Client.Frontend;

/// <summary>
/// Keeps the saved-login key in the desktop Secret Service over the session bus: one item of the
/// default collection, found by its attributes, created with a random key on first use. It never
/// unlocks anything or shows a prompt: a locked keyring, a missing service or collection, or a
/// prompt the service asks for counts as no key. Runs off the main thread.
/// </summary>
public sealed class SecretServiceKeySource(string busAddress) : ILoginKeySource
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    /// <summary>
    /// These four strings both find the item and label a new one. Changing one makes an existing
    /// item unfindable, so a new key would be created and passwords sealed with the old key would
    /// no longer open.
    /// </summary>
    public const string AttributeApp = "application";
    public const string AttributeAppValue = "velmora";
    public const string AttributeUse = "purpose";
    public const string AttributeUseValue = "saved-login-key";

    /// <summary>The source for the session bus of this desktop; null when there is none.</summary>
    public static ILoginKeySource? FromEnvironment()
    {
        // StoredLogins accepts a null source and is then Unavailable from its constructor on, with
        // no fetch to wait for.
        var address = DBusAddress.Session;
        return string.IsNullOrWhiteSpace(address) ? null : new SecretServiceKeySource(address);
    }

    public async Task<byte[]> GetOrCreateKeyAsync(CancellationToken cancellationToken)
    {
        using var connection = new DBusConnection(busAddress);
        // A service that never answers must not keep the connection: cancellation closes it.
        await using var closeOnCancel = cancellationToken.Register(connection.Dispose);
        await connection.ConnectAsync().ConfigureAwait(false);
        var session = await OpenPlainSessionAsync(connection).ConfigureAwait(false);
        var (unlocked, locked) = await SearchItemsAsync(connection).ConfigureAwait(false);
        // An unlocked match is used even if locked ones exist too, and the first is taken when
        // there are several.
        if (unlocked.Length > 0)
        {
            var secret = await GetSecretAsync(connection, unlocked[0], session).ConfigureAwait(false);
            // A wrong size, say 16 bytes, throws instead of being replaced, so the stored item
            // stays untouched.
            if (secret.Length == 32) return secret;
            throw new InvalidOperationException("the stored key has the wrong size");
        }
        // A locked match means a key already exists; going on to create another would leave values
        // sealed with the first one unreadable.
        if (locked.Length > 0) throw new InvalidOperationException("the keyring is locked");
        var collection = await ReadAliasAsync(connection, "default").ConfigureAwait(false);
        // "/" is the reply for an alias that points nowhere. It is ruled out first because the
        // next call is sent to this path.
        if (collection == "/") throw new InvalidOperationException("the keyring has no default collection");
        if (await IsLockedAsync(connection, collection).ConfigureAwait(false)) throw new InvalidOperationException("the keyring is locked");
        var key = RandomNumberGenerator.GetBytes(32);
        var prompt = await CreateItemAsync(connection, collection, session, key).ConfigureAwait(false);
        // The key is handed out only when the service stored it without a prompt. Otherwise
        // passwords could be sealed with a key that no keyring holds.
        if (prompt != "/") throw new InvalidOperationException("the keyring asked for a prompt");
        return key;
    }

    private static Task<string> OpenPlainSessionAsync(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "OpenSession", "sv");
        w.WriteString("plain");
        w.WriteVariantString("");
        return c.CallMethodAsync(w.CreateMessage(), static (m, _) =>
        {
            var r = m.GetBodyReader();
            // The reply holds a variant and then the session path. The variant is unused but must
            // be read to move the reader on.
            r.ReadVariantValue();
            return r.ReadObjectPathAsString();
        }, null);
    }

    private static Task<(string[] Unlocked, string[] Locked)> SearchItemsAsync(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "SearchItems", "a{ss}");
        WriteAttributes(w);
        return c.CallMethodAsync(w.CreateMessage(), static (m, _) =>
        {
            var r = m.GetBodyReader();
            // The two arrays have the same type, so only their order tells them apart: unlocked
            // first, then locked.
            var unlocked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            var locked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            return (unlocked, locked);
        }, null);
    }

    private static void WriteAttributes(MessageWriter w)
    {
        var dict = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString(AttributeApp);
        w.WriteString(AttributeAppValue);
        w.WriteDictionaryEntryStart();
        w.WriteString(AttributeUse);
        w.WriteString(AttributeUseValue);
        w.WriteDictionaryEnd(dict);
    }

    private static Task<byte[]> GetSecretAsync(DBusConnection c, string item, string session)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Service, item, ItemInterface, "GetSecret", "o");
        w.WriteObjectPath(session);
        return c.CallMethodAsync(w.CreateMessage(), static (m, _) =>
        {
            var r = m.GetBodyReader();
            // The body is one struct: session path, parameters, value, content type. The first
            // byte array is the parameters and is skipped; the second is the secret.
            r.AlignStruct();
            r.ReadObjectPath();
            r.ReadArrayOfByte();
            return r.ReadArrayOfByte();
        }, null);
    }

    private static Task<string> ReadAliasAsync(DBusConnection c, string alias)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "ReadAlias", "s");
        w.WriteString(alias);
        return c.CallMethodAsync(w.CreateMessage(), static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null);
    }

    private static Task<bool> IsLockedAsync(DBusConnection c, string collection)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Service, collection, PropertiesInterface, "Get", "ss");
        w.WriteString(CollectionInterface);
        w.WriteString("Locked");
        return c.CallMethodAsync(w.CreateMessage(), static (m, _) => m.GetBodyReader().ReadVariantValue().GetBool(), null);
    }

    /// <summary>Creates the key item; the result is the prompt path, "/" when none is needed.</summary>
    private static Task<string> CreateItemAsync(DBusConnection c, string collection, string session, byte[] key)
    {
        using var w = c.GetMessageWriter();
        // The signature reads as the item's properties, the secret struct (session, parameters,
        // value, content type) and the replace flag; the writes below follow that order.
        w.WriteMethodCallHeader(Service, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b");
        var props = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("org.freedesktop.Secret.Item.Label");
        w.WriteVariantString("Velmora saved logins");
        w.WriteDictionaryEntryStart();
        w.WriteString("org.freedesktop.Secret.Item.Attributes");
        w.WriteVariant(new Dict<string, string> { [AttributeApp] = AttributeAppValue, [AttributeUse] = AttributeUseValue });
        w.WriteDictionaryEnd(props);
        w.WriteStructureStart();
        w.WriteObjectPath(session);
        w.WriteArray(Array.Empty<byte>());
        w.WriteArray(key);
        w.WriteString("application/octet-stream");
        // With replace set, an item with the same attributes that appeared after the search is
        // overwritten, not duplicated.
        w.WriteBool(true);
        return c.CallMethodAsync(w.CreateMessage(), static (m, _) =>
        {
            var r = m.GetBodyReader();
            // The first path is the new item, which is not needed; the second is the prompt.
            r.ReadObjectPath();
            return r.ReadObjectPathAsString();
        }, null);
    }
}
