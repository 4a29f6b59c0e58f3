using Kiln;

namespace Game;

/// <summary>Turns its object steadily (degrees per second of game time about each axis).</summary>
public sealed class Spin : ScriptBehaviour
{
    public Vector3 degreesPerSecond = new(0f, 30f, 0f);

    protected override void Update()
    {
        transform.Rotate(degreesPerSecond * Time.deltaTime, Space.World);
    }
}
