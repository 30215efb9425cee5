namespace Keepsake.Desktop.Settings;

/// <summary>Where camera frames come from: a real webcam when present (auto), or a virtual camera.</summary>
public enum CameraSource { Auto, Webcam, Image, Video, Demo }
