global using Chainline.Testing.Service;
