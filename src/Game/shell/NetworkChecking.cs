using Corvane;
using Engine2D;

namespace Game;

/// <summary>Asks the device whether it has a network; never probes a server.</summary>
public class NetworkChecking : Singleton<NetworkChecking>
{
    /// <summary>True unless the device reports the network as not reachable.</summary>
    public bool CheckHasInternet() => Application.InternetReachability != NetworkReachability.NotReachable;
}
