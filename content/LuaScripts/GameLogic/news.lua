-- The line the play screen shows at its foot. The content network's update carries a newer one.
return {
  version = 'res1',
  headline = '欢迎来到鹅卵石湾，居民们正在准备丰收节',
}
