namespace Ostmere;

/// <summary>A listener of <see cref="StandstillCheck"/>: told when a standstill begins and when it ends.</summary>
public interface IStandstillAction
{
    void OnEnter();

    void OnExit();
}
