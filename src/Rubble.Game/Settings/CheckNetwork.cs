/*
 * Publishes the first live instance through Instance and keeps the latest network query's answer
 * in isConnected, which InternetCheck refreshes on each call.
 */
using System.Net.NetworkInformation;

namespace Rubble.Game;

/// <summary>A small connectivity probe: <see cref="InternetCheck"/> asks the system whether any network is up.</summary>
public sealed class CheckNetwork : MonoBehaviour
{
    public static CheckNetwork? Instance;
    public bool isConnected;

    protected override void Awake()
    {
        if (!IsAlive(Instance)) Instance = this;
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the reference to the live holder.
        if (Instance == this) Instance = null;
    }

    public void InternetCheck()
    {
        bool up;
        // A failed query counts as offline.
        try { up = NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { up = false; }
        isConnected = up;
        Debug.Log(up ? "connected!!" : "Error connection!");
    }
}
