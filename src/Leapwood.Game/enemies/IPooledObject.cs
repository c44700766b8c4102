namespace Leapwood.Game;

/// <summary>For behaviours that want to hear when the pool hands their object out again.</summary>
public interface IPooledObject
{
    void OnObjectSpawn();
}
