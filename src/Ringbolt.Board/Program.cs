/*
 * Starts a verification worker or the board server, depending on the arguments. Worker mode
 * returns before options or the database setting are looked at. Server mode reads the options,
 * fills a BoardConfig, builds and starts the app, then waits for shutdown. The exit code is 2 for
 * options it reports as wrong or a missing database, 1 for a start that failed, and 0 after help
 * or a normal stop.
 */
using Ringbolt.Board;
using Ringbolt.Board.Verification;

// The board server. `Ringbolt.Board --verify-worker` is one of its verification workers instead.
if (args.Length == 1 && args[0] == "--verify-worker")
{
    // Console.SetOut replaces only the writer behind Console, so this raw stream still reaches the
    // real standard output that the parent process reads.
    var protocolOut = Console.OpenStandardOutput();
    // Anything the game writes goes to standard error; standard output carries only answers.
    Console.SetOut(Console.Error);
    return VerifyWorker.Run(Console.OpenStandardInput(), protocolOut);
}

// Only a starting value: a --db option read later replaces it.
string? db = System.Environment.GetEnvironmentVariable("RINGBOLT_BOARD_DB");
string host = "127.0.0.1";
int port = 8716;
// Null here and in the limits below means the option was not given, so the BoardConfig default is
// used; an explicit 0 is kept as 0.
int? workers = null;
int? addressLimit = null, playerLimit = null, registerLimit = null;
var proxies = new List<string>();
ulong[]? ticketSeeds = null;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own step then lands on the next option: for "--port
    // 9000" at 0 and 1, the loop goes on at 2. With no value left i stays put, and the message
    // names the option itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--port": port = int.Parse(Next()); break;
            case "--host": host = Next(); break;
            case "--db": db = Next(); break;
            case "--workers": workers = int.Parse(Next()); break;
            case "--address-limit": addressLimit = int.Parse(Next()); break;
            case "--player-limit": playerLimit = int.Parse(Next()); break;
            case "--register-limit": registerLimit = int.Parse(Next()); break;
            case "--trusted-proxy": proxies.Add(Next()); break;
            case "--load-test-seeds":
                // Blank lines are skipped; a line that is not a number ends in the FormatException
                // branch below.
                ticketSeeds = File.ReadAllLines(Next()).Where(l => l.Trim().Length > 0).Select(l => ulong.Parse(l.Trim())).ToArray();
                Console.Error.WriteLine($"board: LOAD TEST: tickets take their seeds from a list of {ticketSeeds.Length}");
                break;
            case "--help":
                Console.WriteLine("""
                    usage: Ringbolt.Board [--port P] [--host ADDRESS] [--db CONNECTION] [--workers N]
                                          [--address-limit N] [--player-limit N] [--register-limit N] [--trusted-proxy IP]...
                      --db               Npgsql connection string (or RINGBOLT_BOARD_DB)
                      --address-limit    requests per address per minute (600)
                      --player-limit     requests per player per minute (120)
                      --register-limit   registrations per address per hour (30)
                      --trusted-proxy    a reverse proxy whose X-Forwarded-For is believed
                      --load-test-seeds F  load tests only: ticket seeds from file F in turn (never on a public server)
                    """);
                return 0;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (FormatException) { Console.Error.WriteLine($"board: {args[i]} needs a number"); return 2; }
    catch (IOException e) { Console.Error.WriteLine("board: " + e.Message); return 2; }
    catch (ArgumentException e) { Console.Error.WriteLine("board: " + e.Message); return 2; }
}
if (string.IsNullOrEmpty(db))
{
    Console.Error.WriteLine("board: no database: give --db or RINGBOLT_BOARD_DB (./board makes one)");
    return 2;
}

// Built only to read the default limits and worker count from, so they are not repeated here.
var defaults = new BoardConfig { ConnectionString = db };
var cfg = new BoardConfig
{
    ConnectionString = db,
    Urls = $"http://{host}:{port}",
    Workers = workers ?? defaults.Workers,
    PerAddressPerMinute = addressLimit ?? defaults.PerAddressPerMinute,
    PerPlayerPerMinute = playerLimit ?? defaults.PerPlayerPerMinute,
    RegistrationsPerAddressPerHour = registerLimit ?? defaults.RegistrationsPerAddressPerHour,
    TrustedProxies = proxies.ToArray(),
    TicketSeeds = ticketSeeds,
};
var app = BoardApp.Build(cfg);
string address;
// Only the listed exception types become a one-line message and exit code 1; others go through
// with their stack trace.
try
{
    address = await BoardApp.StartAsync(app);
}
catch (Exception e) when (e is Npgsql.NpgsqlException or System.IO.IOException or InvalidOperationException)
{
    Console.Error.WriteLine("board: could not start: " + e.Message);
    return 1;
}
Console.WriteLine($"board: listening on {address}");
await app.WaitForShutdownAsync();
return 0;
