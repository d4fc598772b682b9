/*
 * Listens on a loopback port and speaks SMTP line by line with each client, so that a test can
 * send mail through a socket and then inspect what arrived. The constructor starts listening and
 * launches the accept loop, which hands each connection to a task of its own. A session fills one
 * Mail at a time, adds it to the shared list under a lock and releases a semaphore, so a test
 * calls WaitForMail first and then reads Mails. Dispose cancels the token that ends the accept
 * loop and the sessions' command reads.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kvw.Peers;

/// <summary>
/// A small SMTP server on 127.0.0.1 (a free port) for tests: it takes AUTH PLAIN or LOGIN, one envelope per
/// message and the message text, and keeps what it was given. No TLS: tests connect in the clear.
/// </summary>
public sealed class SmtpPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<Mail> mails = [];
    /// <summary>
    /// Counts stored messages not yet waited for: after two arrivals, two waits return at once and
    /// a third blocks.
    /// </summary>
    private readonly SemaphoreSlim received = new(0);
    private readonly Task loop;

    public SmtpPeer()
    {
        listener.Start();
        // Read only after Start, which binds the socket; before that the endpoint still shows port
        // 0.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public IReadOnlyList<Mail> Mails
    {
        get
        {
            // Copies under the lock because sessions add from other threads while a test
            // enumerates.
            lock (mails)
                return mails.ToArray();
        }
    }

    /// <summary>Waits for the next message; false when none came within the limit.</summary>
    public bool WaitForMail(TimeSpan limit) => received.Wait(limit);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling and stopping the listener both surface as exceptions here, so
                // shutdown ends the loop without faulting its task.
                return;
            }
            // Not awaited, so further clients can connect while this session runs.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // AutoFlush sends each reply at once; a buffered one would leave client and server waiting
        // for each other.
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        var mail = new Mail();
        try
        {
            await writer.WriteLineAsync("220 kvw.test ESMTP");
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                var verb = line.Split(' ')[0].ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO":
                        // The hyphen after 250 announces another line; the space in the next reply
                        // marks the last.
                        await writer.WriteLineAsync("250-kvw.test");
                        await writer.WriteLineAsync("250 AUTH PLAIN LOGIN");
                        break;
                    case "HELO":
                        await writer.WriteLineAsync("250 kvw.test");
                        break;
                    case "AUTH":
                        await Authenticate(line, reader, writer, mail);
                        break;
                    case "MAIL":
                        mail.From = Address(line);
                        await writer.WriteLineAsync("250 OK");
                        break;
                    case "RCPT":
                        mail.To.Add(Address(line));
                        await writer.WriteLineAsync("250 OK");
                        break;
                    case "DATA":
                        await writer.WriteLineAsync("354 End data with <CR><LF>.<CR><LF>");
                        var text = new StringBuilder();
                        // A lone dot ends the text. Senders double a leading dot, so "..end" is
                        // stored as ".end".
                        while (await reader.ReadLineAsync(stop.Token) is { } data && data != ".")
                            text.Append(data.StartsWith("..", StringComparison.Ordinal) ? data[1..] : data).Append("\r\n");
                        mail.Text = text.ToString();
                        // Stored before the release and the reply, so a woken waiter or an
                        // answered client finds the message in the list.
                        lock (mails)
                            mails.Add(mail);
                        // Login holds for the whole session, so it carries over, while envelope
                        // and text start empty.
                        mail = new Mail { User = mail.User, Password = mail.Password };
                        received.Release();
                        await writer.WriteLineAsync("250 OK queued");
                        break;
                    case "QUIT":
                        await writer.WriteLineAsync("221 Bye");
                        return;
                    default:
                        await writer.WriteLineAsync("250 OK");
                        break;
                }
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Records the credentials without checking them; any mechanism other than PLAIN is handled as
    /// LOGIN.
    /// </summary>
    private static async Task Authenticate(string line, StreamReader reader, StreamWriter writer, Mail mail)
    {
        var parts = line.Split(' ');
        if (parts.Length >= 2 && parts[1].Equals("PLAIN", StringComparison.OrdinalIgnoreCase))
        {
            var blob = parts.Length >= 3 ? parts[2] : await Ask(reader, writer, string.Empty);
            // PLAIN separates its fields with NUL: "\0mira\0pw" splits into "", "mira" and "pw",
            // hence indexes 1 and 2.
            var fields = Encoding.UTF8.GetString(Convert.FromBase64String(blob)).Split('\0');
            mail.User = fields.Length > 1 ? fields[1] : string.Empty;
            mail.Password = fields.Length > 2 ? fields[2] : string.Empty;
        }
        else
        {
            mail.User = Encoding.UTF8.GetString(Convert.FromBase64String(parts.Length >= 3 ? parts[2] : await Ask(reader, writer, "VXNlcm5hbWU6")));
            mail.Password = Encoding.UTF8.GetString(Convert.FromBase64String(await Ask(reader, writer, "UGFzc3dvcmQ6")));
        }
        await writer.WriteLineAsync("235 Authentication successful");
    }

    private static async Task<string> Ask(StreamReader reader, StreamWriter writer, string challenge)
    {
        await writer.WriteLineAsync("334 " + challenge);
        return await reader.ReadLineAsync() ?? string.Empty;
    }

    private static string Address(string line)
    {
        var open = line.IndexOf('<');
        var close = line.IndexOf('>');
        return open >= 0 && close > open ? line[(open + 1)..close] : string.Empty;
    }

    public sealed class Mail
    {
        public string User { get; set; } = string.Empty;

        public string Password { get; set; } = string.Empty;

        public string From { get; set; } = string.Empty;

        public List<string> To { get; } = [];

        public string Text { get; set; } = string.Empty;
    }
}
