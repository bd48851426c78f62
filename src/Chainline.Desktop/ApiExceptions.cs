using System.Diagnostics.CodeAnalysis;

// The frame pacer is the one place that may block the main thread: between two frames, sleeping is what
// keeps an idle window from spinning a core.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Chainline.Desktop.Hosting.FramePacer", Justification = "Sleeping between frames is the pacer's job.")]
