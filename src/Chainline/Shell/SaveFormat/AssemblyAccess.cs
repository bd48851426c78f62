using System.Runtime.CompilerServices;

// The save format's own test project checks the encoder, the decoder and the file steps directly.
[assembly: InternalsVisibleTo("Chainline.SaveFormat.Tests")]
