namespace Velmora.DevServer.Protocol;

/// <summary>
/// Header bytes of the client packets the servers act on, in the server's own words. Kept apart
/// from the client's header list on purpose: a header the two disagree on must fail a test, not
/// cancel out.
/// </summary>
public static class ClientHeaders
{
    public const byte Attack = 2;
    public const byte Chat = 3;
    public const byte CharacterCreate = 4;
    public const byte CharacterDelete = 5;
    public const byte CharacterSelect = 6;
    public const byte Move = 7;
    public const byte SyncPosition = 8;
    public const byte EnterGame = 10;
    public const byte FlyTargeting = 51;
    public const byte Shoot = 54;
    public const byte Target = 61;
    public const byte Empire = 90;
    public const byte Login2 = 109;
    public const byte Login3 = 171;
    public const byte TimeSync = 252;
    public const byte ClientVersion = 253;
    public const byte Pong = 254;
    public const byte Handshake = 255;
}
