using System.Diagnostics;
using System.Globalization;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Networking;
using RoomErrorCode = Kartwheel.Rooms.RoomErrorCode;

namespace Kartwheel.Game.Online;

/// <summary>
/// A headless online player: the game's own online menu and race without a window, a computer
/// driver at the wheel, and a stand-in for the person at the buttons. It connects, joins the room
/// (or creates it), picks its driver, marks itself ready, starts the race when it is the master and
/// the room is full enough and ready, races, and waits until everyone has finished or left.
/// Frames run at the pace of the wall clock, as the other players' devices do.
/// </summary>
public static class OnlineBot
{
    public const float FrameTime = 1f / 60f;
    /// <summary>How long to wait for the lobby's room list before deciding to create or join.</summary>
    const double RoomListWait = 0.5;
    const int MaxRoomAttempts = 6;
    const string LeftRoom = "left the room during the race";
    /// <summary>Seconds a finished bot waits for the others to finish before it reports.</summary>
    const double WaitForOthers = 180;

    /// <summary>
    /// Runs the bot to the end of the race. Bad options (unknown driver or track, laps below 1, an
    /// empty room name) throw <see cref="ArgumentException"/>; every failure met on the way (a
    /// refused room, a lost connection, the time limit) is returned in <see cref="OnlineBotResult.failure"/>.
    /// </summary>
    public static OnlineBotResult Run(OnlineBotOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var roomName = CreateJoinManager.RoomNameOf(options.Room);
        if (roomName.Length == 0) throw new ArgumentException("the room name must not be empty");
        if (options.Laps is < 1) throw new ArgumentException($"a race has at least 1 lap, not {options.Laps}");
        if (options.Server != null && !NetworkService.TryParseServerAddress(options.Server, out _, out _))
            throw new ArgumentException($"the server must be HOST:PORT, not \"{options.Server}\"");

        Engine.Reset();
        var host = new HeadlessHost(FrameTime);
        if (!GameContent.LoadData()) throw new InvalidOperationException("the game's data could not be loaded (see the log)");
        SoundContent.Register();
        KartContent.Register(GameContent.Drivers);
        AudioSystem.SetOutput(new NullAudioOutput(mix: false));
        RaceSceneSetup.Install();

        var drivers = GameContent.Drivers;
        var random = new Random();
        var driver = options.Driver == null ? drivers[random.Next(drivers.Count)]
            : drivers.Find(d => string.Equals(d.name, options.Driver, StringComparison.OrdinalIgnoreCase))
              ?? throw new ArgumentException($"there is no driver named \"{options.Driver}\" (drivers: {string.Join(", ", drivers.Select(d => d.name))})");
        var track = options.Track == null ? TrackCatalog.Tracks.FirstOrDefault()
            : TrackCatalog.Find(options.Track)
              ?? throw new ArgumentException($"there is no track named \"{options.Track}\" (tracks: {string.Join(", ", TrackCatalog.Tracks.Select(t => t.Name))})");
        if (track == null) throw new InvalidOperationException("no track is loaded");
        var min = GameSettings.MinPlayers;
        var wanted = options.Players ?? min;
        if (wanted < min || wanted > GameSettings.MaxPlayers)
            throw new ArgumentException($"a race starts with {min} to {GameSettings.MaxPlayers} players, not {wanted}");
        if (options.Laps != null)
            foreach (var m in GameSettings.I.maps) m.laps = options.Laps.Value;

        GameSettings.gameMode = GameSettings.GameMode.Online;
        GameSettings.selectedCharacter = driver;
        GameSettings.selectedMap = GameSettings.GetMap(track.BuildIndex);
        if (options.Server != null) NetworkService.ServerAddress = options.Server;
        NetworkService.EnableStatistics = true;
        KartInputAI.random = new Random(random.Next());

        var status = options.Status ?? TextWriter.Null;
        var run = new BotRun(host, options, roomName, driver, track, wanted, status);
        try
        {
            return run.Go();
        }
        finally
        {
            run.Dispose();
        }
    }

    sealed class ConsoleDisplay : IStatusDisplay
    {
        readonly TextWriter output;
        public ConsoleDisplay(TextWriter output) => this.output = output;
        public void Show(string title, string message, string button, float duration) => output.WriteLine(title.Length > 0 ? $"{title}: {message}" : message);
        public void Hide() { }
    }

    /// <summary>One bot's way through the menu and the race; hears the service like a screen does.</summary>
    sealed class BotRun : INetworkCallbacks, IDisposable
    {
        readonly HeadlessHost host;
        readonly OnlineBotOptions options;
        readonly string roomName;
        readonly Character driver;
        readonly TrackInfo track;
        readonly int wanted;
        readonly TextWriter status;
        readonly OnlineBotResult result = new();
        readonly Stopwatch clock = Stopwatch.StartNew();
        long framesDue;

        LobbyManager? lobby;
        string? failure;
        bool roomListed, roomListSeen;
        double lobbySince = -1;
        bool requestPending;
        int attempts;
        bool preferCreate;
        bool setUp;
        bool started;
        bool startRequested;
        Kart? kart;
        double raceStart = -1;
        double finishedAt = -1;
        long raceAllocated, raceFrames;
        long sentAtStart, receivedAtStart;
        double wallAtStart;
        StreamWriter? trace;

        public BotRun(HeadlessHost host, OnlineBotOptions options, string roomName, Character driver, TrackInfo track, int wanted, TextWriter status)
        {
            this.host = host;
            this.options = options;
            this.roomName = roomName;
            this.driver = driver;
            this.track = track;
            this.wanted = wanted;
            this.status = status;
            result.room = roomName;
            result.driver = driver.name;
            result.track = track.Name;
            result.laps = GameSettings.Laps;
        }

        double Now => clock.Elapsed.TotalSeconds;

        public OnlineBotResult Go()
        {
            OnlineStatus.Display = new ConsoleDisplay(status);
            NetworkService.AddCallbackTarget(this);
            BuildMenu();
            var nick = NetworkManager.NickNameOf(options.Name ?? "Bot " + driver.name);
            result.nickName = nick;
            NetworkManager.Connect(nick);

            while (failure == null && !Done())
            {
                // Finished: the others get a while to come in, then the bot reports what it saw.
                if (finishedAt >= 0 && Now - finishedAt > WaitForOthers) break;
                if (Now > options.TimeLimit)
                {
                    // Its own race is run: what the others did not finish in time is no failure of this bot.
                    if (result.place > 0) break;
                    failure = started ? $"the race did not end within {options.TimeLimit:0} s" : $"the race did not start within {options.TimeLimit:0} s";
                    break;
                }
                Step();
                Frame();
            }
            result.failure = failure;
            if (failure != null) status.WriteLine("Giving up: " + failure);
            Leave();
            return result;
        }

        /// <summary>The online menu without its looks: the connection, the create/join screen and the room screen.</summary>
        void BuildMenu()
        {
            new SceneObject("Network Manager").AddComponent<NetworkManager>();
            var createJoin = new SceneObject("Create Join").AddComponent<CreateJoinManager>();
            var lobbyObject = new SceneObject("Lobby");
            lobbyObject.SetActive(false);
            lobby = lobbyObject.AddComponent<LobbyManager>();
            lobby.createJoin = createJoin;
            createJoin.lobby = lobby;
        }

        /// <summary>One frame of the game, then a wait for the wall clock (or none, to catch up).</summary>
        void Frame()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            // Counted once every kart is under way, as the simulator does.
            if (raceStart >= 0 && result.place == 0 && Time.timeAsDouble - raceStart > 5)
            {
                raceAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
                raceFrames++;
            }
            // Stamped as the frame is done, before the wait, so positions and moments agree across the devices.
            if (trace != null) Trace();
            framesDue++;
            var ahead = framesDue * (double)FrameTime - Now;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            // Far behind (a stall): carry on from now rather than race through the backlog.
            else if (ahead < -0.25) framesDue = (long)(Now / FrameTime);
        }

        bool Done()
        {
            if (raceStart < 0) return false;
            var referee = NetworkRaceResults.I;
            return referee != null && result.place > 0 && referee.EveryoneDone;
        }

        void Step()
        {
            if (!started) StepMenu();
            else StepRace();
        }

        void StepMenu()
        {
            if (NetworkService.InRoom)
            {
                if (lobby != null && lobby && lobby.isActiveAndEnabled)
                {
                    if (!setUp) SetUp();
                    else if (!startRequested && NetworkService.IsMasterClient && lobby.CanStart && NetworkService.CurrentRoom!.PlayerCount >= wanted)
                    {
                        status.WriteLine($"Starting the race on {track.Name} with {NetworkService.CurrentRoom.PlayerCount} players");
                        result.wasMaster = true;
                        startRequested = true;
                        lobby.StartGame();
                    }
                }
                if (GameManager.I != null) started = true;
                return;
            }
            if (!CreateJoinManager.CanCreateOrJoin || requestPending) return;
            if (lobbySince < 0) lobbySince = Now;
            // The lobby lists the open rooms: join one that is there, else make it.
            if (!roomListSeen && Now - lobbySince < RoomListWait) return;
            if (++attempts > MaxRoomAttempts)
            {
                failure = $"could not get into room {roomName}";
                return;
            }
            requestPending = true;
            var create = attempts == 1 ? !roomListed : preferCreate;
            if (create) CreateJoinManager.CreateRoom(roomName);
            else CreateJoinManager.JoinRoom(roomName);
        }

        /// <summary>In the room: the driver (and with it the colour), the track, then ready.</summary>
        void SetUp()
        {
            setUp = true;
            NetworkManager.ApplyCharacter(driver);
            NetworkManager.SetPlayerMapBuildIndex(track.BuildIndex);
            lobby!.ToggleReady();
            result.actorNumber = NetworkService.LocalPlayer.ActorNumber;
            result.colorIndex = NetworkManager.playerCustomProperties.TryGetValue(NetworkManager.ColorIndexKey, out var c) && c is int ci ? ci : 0;
            status.WriteLine($"In room {roomName} as actor {result.actorNumber} ({driver.name}, colour {result.colorIndex}), ready");
        }

        void StepRace()
        {
            var player = GameManager.player;
            if (kart == null && player != null)
            {
                kart = player;
                // The computer drives this device's kart.
                RaceSimulation.DriveByComputer(kart);
                var gm = GameManager.I;
                if (gm != null) gm.OnRaceStarted += OnRaceStarted;
                result.laps = GameSettings.Laps;
                result.track = GameSettings.selectedMap?.name ?? result.track;
                status.WriteLine($"Racing on {result.track}, {result.laps} lap{(result.laps == 1 ? "" : "s")}");
            }
            var referee = NetworkRaceResults.I;
            if (referee == null || result.place > 0) return;
            foreach (var f in referee.finishers)
            {
                if (!f.isLocal) continue;
                result.place = f.place;
                result.raceTime = f.raceTime;
                finishedAt = Now;
                status.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Finished {f.place}. in {f.raceTime:0.00} s"));
            }
        }

        void OnRaceStarted()
        {
            raceStart = Time.timeAsDouble;
            wallAtStart = Now;
            sentAtStart = NetworkService.BytesSent;
            receivedAtStart = NetworkService.BytesReceived;
            status.WriteLine("Race started");
            if (options.TracePath != null)
            {
                trace = new StreamWriter(options.TracePath, false);
                trace.WriteLine("unixMicros,actor,mine,x,y,z");
            }
        }

        void Trace()
        {
            var micros = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
            foreach (var k in GameManager.Karts)
            {
                if (k == null || k.networkKart == null) continue;
                var view = k.networkKart.networkView;
                if (view == null) continue;
                var p = k.transform.position;
                trace!.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{micros},{view.OwnerActorNumber},{(view.IsMine ? 1 : 0)},{p.X:0.000},{p.Y:0.000},{p.Z:0.000}"));
            }
        }

        void Leave()
        {
            var referee = NetworkRaceResults.I;
            if (referee != null)
            {
                result.finishers = new List<OnlineFinisher>(referee.finishers);
                result.everyoneDone = referee.EveryoneDone;
                result.leftBeforeFinish = new List<int>(referee.leftBeforeFinish);
            }
            if (raceStart >= 0)
            {
                var wall = Math.Max(1e-3, Now - wallAtStart);
                result.raceSeconds = Time.timeAsDouble - raceStart;
                result.bytesSentPerSecond = (NetworkService.BytesSent - sentAtStart) / wall;
                result.bytesReceivedPerSecond = (NetworkService.BytesReceived - receivedAtStart) / wall;
                result.allocatedBytesPerFrame = raceFrames > 0 ? (double)raceAllocated / raceFrames : 0;
            }
            if (kart != null && kart) result.itemsUsed = kart.itemsUsed;
            trace?.Dispose();
            trace = null;
            // Say goodbye, so the room sees this player go at once rather than after a timeout.
            if (NetworkService.InRoom) NetworkService.LeaveRoom();
            for (var i = 0; i < 30 && NetworkService.InRoom; i++) Frame();
            NetworkService.Disconnect();
            for (var i = 0; i < 30 && NetworkService.IsConnected; i++) Frame();
            KeepServing();
        }

        /// <summary>
        /// A bot that runs the room server itself (none was given) keeps it up while other
        /// players are on it, so that their race does not end with this bot's.
        /// </summary>
        void KeepServing()
        {
            var server = NetworkService.EmbeddedServer;
            if (server is not { IsRunning: true } || server.ClientCount == 0) return;
            status.WriteLine($"Serving the other players on 127.0.0.1:{server.Port} until they leave");
            while (server.ClientCount > 0 && Now < options.TimeLimit + WaitForOthers) Thread.Sleep(200);
        }

        public void Dispose()
        {
            trace?.Dispose();
            NetworkService.RemoveCallbackTarget(this);
            OnlineStatus.Display = null;
            NetworkService.Shutdown();
        }

        // ---- what the service says ----

        public void OnRoomListUpdate(List<NetworkRoomInfo> roomList)
        {
            roomListSeen = true;
            foreach (var r in roomList)
                if (r.Name == roomName) roomListed = !r.RemovedFromList;
        }

        public void OnJoinedRoom() => requestPending = false;

        public void OnCreateRoomFailed(short returnCode, string message)
        {
            requestPending = false;
            // Someone made it first: join it.
            if (returnCode == RoomErrorCode.RoomNameTaken) preferCreate = false;
            else failure = "RoomCreationFailed: " + message;
        }

        public void OnJoinRoomFailed(short returnCode, string message)
        {
            requestPending = false;
            // Not there (any more): make it.
            if (returnCode == RoomErrorCode.RoomNotFound) preferCreate = true;
            else failure = "RoomJoiningFailed: " + message;
        }

        public void OnDisconnected(DisconnectCause cause)
        {
            // The goodbye at the end is no failure; a lost connection says so, also when the room went first.
            if ((failure == null || failure == LeftRoom) && !Done()) failure = $"Disconnected: Disconntected For: {cause}";
        }

        public void OnLeftRoom()
        {
            if (failure == null && !Done() && started) failure = LeftRoom;
        }
    }
}
