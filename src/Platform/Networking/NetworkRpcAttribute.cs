namespace Kartwheel.Platform.Networking;

/// <summary>
/// Marks a method that other players may call by name through a network view. Only marked
/// methods can be reached from the network: a peer cannot call anything else on a component.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetworkRpcAttribute : Attribute
{
}
