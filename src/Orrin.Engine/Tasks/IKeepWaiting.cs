namespace Orrin.Engine;

/// <summary>Anything a step-wise task can wait on: the task resumes once KeepWaiting turns false.</summary>
public interface IKeepWaiting
{
    bool KeepWaiting { get; }
}
