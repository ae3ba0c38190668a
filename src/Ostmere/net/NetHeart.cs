namespace Ostmere;

/// <summary>
/// The script-fed heartbeat sender: once started, it answers every connection's heartbeat request
/// (message <see cref="NetworkManager.SendHeartBeatPacket"/>) by sending the heartbeat message as one
/// ordinary framed message. One message and one prepare action serve every connection.
/// </summary>
public static class NetHeart
{
    private static byte[]? s_heartBeatBuffer;
    private static Action? s_prepareSendHeartBeat;

    /// <summary>Listens for heartbeat requests; a second call listens twice (each beat then sends twice).</summary>
    public static void Start() => Messenger<IConnection>.AddListener<bool>(NetworkManager.SendHeartBeatPacket, SendHeartBeat);

    /// <summary>Stops listening and forgets the heartbeat message.</summary>
    public static void Close()
    {
        Messenger<IConnection>.RemoveListener<bool>(NetworkManager.SendHeartBeatPacket, SendHeartBeat);
        s_heartBeatBuffer = null;
    }

    public static void SetHeartBeat(byte[] buffer) => s_heartBeatBuffer = buffer;

    /// <summary>An action run before each heartbeat is sent (a script refreshes the message there).</summary>
    public static void SetPrepareSendHeartBeatAction(Action action) => s_prepareSendHeartBeat = action;

    public static void RemovePrepareSendHeartBeatAction() => s_prepareSendHeartBeat = null;

    /// <summary>Sends the heartbeat message on a connected connection; false when it is not connected or there is no message.</summary>
    public static bool SendHeartBeat(IConnection conn)
    {
        if (conn is null || !conn.connected) return false;
        s_prepareSendHeartBeat?.Invoke();
        byte[]? buffer = s_heartBeatBuffer;
        if (buffer is null) return false;
        conn.SendBytes(buffer);
        return true;
    }

    internal static void ResetForTests()
    {
        s_heartBeatBuffer = null;
        s_prepareSendHeartBeat = null;
    }
}
