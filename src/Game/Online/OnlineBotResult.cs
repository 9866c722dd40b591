namespace Kartwheel.Game.Online;

/// <summary>How a headless online player's race went.</summary>
public sealed class OnlineBotResult
{
    /// <summary>Why the bot gave up (the message it showed), or null when it raced to the end.</summary>
    public string? failure;
    public string room = "";
    public string track = "";
    public int laps;
    public string driver = "";
    public string nickName = "";
    public int actorNumber;
    public int colorIndex;
    public bool wasMaster;
    /// <summary>The bot's own place and race time, once it finished (place 0 before).</summary>
    public int place;
    public double raceTime;
    /// <summary>Items this bot's kart used (each one made on every device through the network).</summary>
    public int itemsUsed;
    /// <summary>Every finish in the room's order.</summary>
    public List<OnlineFinisher> finishers = new();
    /// <summary>Every player still in the room had finished when the bot reported.</summary>
    public bool everyoneDone;
    /// <summary>Actor numbers of the players who left before finishing.</summary>
    public List<int> leftBeforeFinish = new();
    /// <summary>Seconds from the start until everyone was done.</summary>
    public double raceSeconds;
    /// <summary>Traffic of this player during the race, in bytes a second.</summary>
    public double bytesSentPerSecond;
    public double bytesReceivedPerSecond;
    /// <summary>Bytes the game allocated on the main thread per frame of the race, from 5 s after the start until this bot's finish.</summary>
    public double allocatedBytesPerFrame;

    public bool Finished => failure == null && place > 0;
}
