namespace Orrin.Engine;

/// <summary>The steps of a virtual camera's pipeline, in the order they run.</summary>
public enum CameraStage { Body, Aim, Noise, Finalize }
