// Desktop host of the client; filled in with the host itself.
return 0;
