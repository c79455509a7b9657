using Derby.Engine;

namespace Derby.Game;

/// <summary>Placeholder kept for scenes: a traffic light's parts and settings, no behaviour.</summary>
public class trafficLightScript : Behaviour
{
    public GameObject? barrier;
    public GameObject? redLight;
    public GameObject? yellowLight;
    public GameObject? greenLight;
    public int startDelay;
    public int lightStatus;
}
