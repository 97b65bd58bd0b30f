-- Names shared by the main app's scripts.
Define = {
  HomeBundle = "mainapp/mainapp_home.unity3d",
  CommBundle = "mainapp/mainapp_comm.unity3d",
  HomeScene = "Home",
}
return Define
