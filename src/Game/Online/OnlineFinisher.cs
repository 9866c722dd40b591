namespace Kartwheel.Game.Online;

/// <summary>One kart's finish in an online race, as its owner announced it.</summary>
public sealed class OnlineFinisher
{
    public int place;
    public int actorNumber;
    public string nickName = "";
    public string driver = "";
    /// <summary>Real seconds from the owner's start to its finish, measured on the owner's device.</summary>
    public double raceTime;
    public bool isLocal;
}
