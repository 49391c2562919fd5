using Brickvale.Platform;
using Brickvale.Platform.Services;
using Tmds.DBus.Protocol;

namespace Brickvale.Desktop.Services;

/// <summary>
/// The desktop session's message bus, where the notification and screensaver services live. Connecting happens in
/// the background; while there is no bus (no desktop session, a server, CI) both services quietly do nothing.
/// </summary>
public sealed class SessionBus : IDisposable
{
    readonly Log log;
    readonly Task<DBusConnection?> connecting;

    public SessionBus(Log log)
    {
        this.log = log;
        connecting = Task.Run(Connect);
    }

    async Task<DBusConnection?> Connect()
    {
        if (DBusAddress.Session is not { Length: > 0 } address) return null;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return connection;
        }
        catch (Exception ex) when (ex is DBusConnectionException or IOException or System.Net.Sockets.SocketException)
        {
            connection.Dispose();
            return null;
        }
    }

    /// <summary>The bus once connected; null while connecting or when there is none.</summary>
    public DBusConnection? Connection => connecting.IsCompletedSuccessfully ? connecting.Result : null;

    /// <summary>Sends a call and hands its reply to <paramref name="reply"/> on the bus's thread; failures are logged, never thrown.</summary>
    public void Call(Func<MessageWriter, MessageBuffer> build, Action<Message>? reply = null)
    {
        if (Connection is not { } connection) return;
        MessageBuffer buffer;
        using (var writer = connection.GetMessageWriter()) buffer = build(writer);
        _ = CallAsync(connection, buffer, reply);
    }

    async Task CallAsync(DBusConnection connection, MessageBuffer buffer, Action<Message>? reply)
    {
        try
        {
            await connection.CallMethodAsync(buffer, (Message m, object? _) => { reply?.Invoke(m); return 0; }, null).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException)
        {
            log.Warning($"Desktop service call failed: {ex.Message}");
        }
    }

    public void Dispose()
    {
        if (connecting.IsCompletedSuccessfully) connecting.Result?.Dispose();
    }
}

/// <summary>Shows reminders through the desktop's notification service.</summary>
public sealed class BusNotifier(SessionBus bus) : INotifier
{
    public bool Available => bus.Connection is not null;

    public void Show(string title, string body) => bus.Call(w =>
    {
        w.WriteMethodCallHeader("org.freedesktop.Notifications", "/org/freedesktop/Notifications", "org.freedesktop.Notifications", "Notify", "susssasa{sv}i");
        w.WriteString("Brickvale");
        w.WriteUInt32(0);
        w.WriteString("");
        w.WriteString(title);
        w.WriteString(body);
        w.WriteArray(Array.Empty<string>());
        w.WriteDictionary(new Dictionary<string, VariantValue>());
        w.WriteInt32(-1);
        return w.CreateMessage();
    });
}

/// <summary>Holds off the desktop's screensaver while a level is played, and lets it go again.</summary>
public sealed class BusScreenSaver(SessionBus bus) : IScreenSaver
{
    readonly object gate = new();
    uint cookie;
    bool held;

    public void Hold(string reason)
    {
        lock (gate)
        {
            if (held) return;
            held = true;
        }
        bus.Call(w =>
        {
            w.WriteMethodCallHeader("org.freedesktop.ScreenSaver", "/org/freedesktop/ScreenSaver", "org.freedesktop.ScreenSaver", "Inhibit", "ss");
            w.WriteString("Brickvale");
            w.WriteString(reason);
            return w.CreateMessage();
        }, m =>
        {
            uint got = m.GetBodyReader().ReadUInt32();
            bool keep;
            lock (gate)
            {
                keep = held;
                if (keep) cookie = got;
            }
            // A release asked for before the reply came must still let go of this hold.
            if (!keep) ReleaseCookie(got);
        });
    }

    public void Release()
    {
        uint c;
        lock (gate)
        {
            held = false;
            c = cookie;
            cookie = 0;
        }
        if (c != 0) ReleaseCookie(c);
    }

    void ReleaseCookie(uint c) => bus.Call(w =>
    {
        w.WriteMethodCallHeader("org.freedesktop.ScreenSaver", "/org/freedesktop/ScreenSaver", "org.freedesktop.ScreenSaver", "UnInhibit", "u");
        w.WriteUInt32(c);
        return w.CreateMessage();
    });
}
